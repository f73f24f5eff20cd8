/*
 * Walks an expected and an actual codec value together and fails at the first difference. Equal
 * picks a comparison by the expected value's type and calls itself for fields, map values and list
 * elements, extending the path used in its own failure messages.
 */
using System.Collections;

namespace VornEngine.Protobuf.Tests.Infrastructure;

/// <summary>Compares codec values structurally: messages by field, lists by element, maps by key.</summary>
internal static class ProtoAssert
{
    public static void Equal(object expected, object actual, string path = "")
    {
        // The order of cases matters: a byte array is also an IList, so it has to be caught before
        // the list case.
        switch (expected)
        {
            case ProtoMessage message:
                var other = Assert.IsType<ProtoMessage>(actual);
                // Sorting makes the order of fields irrelevant, while a missing or extra field
                // still fails.
                Assert.Equal(message.Names.Order(), other.Names.Order());
                foreach (var (name, value) in message)
                {
                    Equal(value, other[name], path + "." + name);
                }

                break;
            case byte[] bytes:
                Assert.Equal(bytes, Assert.IsType<byte[]>(actual));
                break;
            case IDictionary map:
                var otherMap = Assert.IsType<Dictionary<object, object>>(actual);
                // With equal counts, finding each expected key also proves that there are no extra
                // ones.
                Assert.Equal(map.Count, otherMap.Count);
                foreach (DictionaryEntry entry in map)
                {
                    Assert.True(otherMap.TryGetValue(entry.Key, out object? value), $"{path}: key {entry.Key} is missing");
                    Equal(entry.Value!, value, path + "[" + entry.Key + "]");
                }

                break;
            case IList list:
                var otherList = Assert.IsType<List<object>>(actual);
                Assert.Equal(list.Count, otherList.Count);
                for (int i = 0; i < list.Count; i++)
                {
                    Equal(list[i]!, otherList[i], path + "[" + i + "]");
                }

                break;
            default:
                // Checks the type before the value, so a long 1 against an int 1 fails with the
                // path and both type names.
                Assert.True(expected.GetType() == actual.GetType(), $"{path}: expected a {expected.GetType().Name}, got a {actual.GetType().Name}");
                Assert.Equal(expected, actual);
                break;
        }
    }
}
