/*
 * Checks the AES and MD5 functions of VornAesCryptogram from C# and from Lua. Expected ciphertext
 * comes from fixed vectors or from Independent, which sets up the same cipher by hand, so the
 * class is not merely compared with itself. Both forms are covered: one returns a new array, the
 * other works on ranges of the caller's buffers and has its own space rules. Other tests cover key
 * lengths, the default key taken from the settings, ciphertext that does not decrypt, and use from
 * several threads. The logger context made for each test also gives access to the settings file,
 * and Dispose releases it.
 */
using System.Security.Cryptography;
using System.Text;
using VornEngine.Content;
using VornEngine.Lua;
using VornFramework.Tests.Infrastructure;

namespace VornFramework.Tests;

/// <summary>AES-CBC/PKCS#7 with the key text rule, MD5, the limits of the buffer forms and the script face.</summary>
public sealed class VornAesCryptogramTests : IDisposable
{
    /// <summary>
    /// A constant rather than a property, because attribute arguments such as those of InlineData
    /// must be compile-time constants.
    /// </summary>
    private const string DefaultKey = GameSettings.DefaultAesKey;

    private readonly LoggerTestContext _context = new();

    public void Dispose() => _context.Dispose();

    /// <summary>
    /// The same cipher configured by hand, every parameter explicit, through the streaming transform
    /// API rather than the one-shot calls the class uses: key = the key text's ASCII bytes, IV = the
    /// first 16 of them.
    /// </summary>
    private static byte[] Independent(byte[] plaintext, string keyText)
    {
        using Aes aes = Aes.Create();
        aes.Mode = CipherMode.CBC;
        aes.Padding = PaddingMode.PKCS7;
        aes.BlockSize = 128;
        aes.Key = Encoding.ASCII.GetBytes(keyText);
        // The slice throws for a text under 16 characters, so callers pass keys of 16, 24 or 32.
        // With a 16-character key the IV equals the whole key.
        aes.IV = Encoding.ASCII.GetBytes(keyText[..16]);
        using ICryptoTransform encryptor = aes.CreateEncryptor();
        // Padding is added in this call, so an empty plaintext still gives one block of 16 bytes.
        return encryptor.TransformFinalBlock(plaintext, 0, plaintext.Length);
    }

    /// <summary>
    /// The cast keeps the low 8 bits: index 0 gives 7, index 8 gives 255, and index 9 gives 286,
    /// which wraps to 30. As 31 is odd, the values repeat only after 256 bytes, so swapped or
    /// misplaced blocks are noticed.
    /// </summary>
    private static byte[] Pattern(int length) => [.. Enumerable.Range(0, length).Select(i => (byte)(i * 31 + 7))];

    // Fixed vectors from the OpenSSL command line, an implementation separate from .NET's classes:
    //   printf '%s' "$plaintext" | openssl enc -aes-256-cbc -K <hex of the key text> -iv <hex of its first 16 characters>
    // (-aes-128-cbc for the 16-character key, whose IV is the whole key).
    [Theory]
    [InlineData("", null, "54ff29466809478c60f713d82cb74943")]
    [InlineData("hello", null, "81fcb84c6377a495631a824bb5413307")]
    [InlineData("hello", DefaultKey, "81fcb84c6377a495631a824bb5413307")]
    [InlineData("0123456789abcdef", "", "488a5aaeb1d68be77f2147ddea6832eeaa98a3f075fb9bcb8c630e02b0e2a632")]
    [InlineData("hello", "Sixteen byte key", "f72729ffce8f77571e75eb8f9ef1d24a")]
    public void FixedVectorsEncryptAndDecryptInBothForms(string plaintext, string? key, string cipherHex)
    {
        byte[] plain = Encoding.ASCII.GetBytes(plaintext);
        byte[] expected = Convert.FromHexString(cipherHex);

        // A null key, an empty key and the default key passed by name all select the same key,
        // which is why the two hello rows with null and DefaultKey share one ciphertext.
        Assert.Equal(expected, VornAesCryptogram.Encrypt(plain, key));
        Assert.Equal(plain, VornAesCryptogram.Decrypt(expected, key));

        // The range forms at offsets, leaving the bytes around the output alone.
        var input = new byte[plain.Length + 7];
        plain.CopyTo(input, 3);
        // Nine spare bytes put 5 before the ciphertext and 4 after it. They start as zero, so the
        // check further down shows whether the call wrote outside its range.
        var output = new byte[expected.Length + 9];
        Assert.Equal(expected.Length, VornAesCryptogram.Encrypt(input, 3, plain.Length, output, 5, key));
        Assert.Equal(expected, output[5..^4]);
        Assert.All(output[..5].Concat(output[^4..]), b => Assert.Equal(0, b));

        // Decryption into a range demands DecryptStepLength bytes of room beyond the plaintext, so
        // this buffer, used from offset 2, is exactly as large as it has to be.
        var back = new byte[plain.Length + 2 + VornAesCryptogram.DecryptStepLength];
        Assert.Equal(plain.Length, VornAesCryptogram.Decrypt(output, 5, expected.Length, back, 2, key));
        Assert.Equal(plain, back[2..(2 + plain.Length)]);
    }

    [Theory]
    [InlineData(0, DefaultKey)]
    [InlineData(1, DefaultKey)]
    [InlineData(15, DefaultKey)]
    [InlineData(16, DefaultKey)]
    [InlineData(17, DefaultKey)]
    [InlineData(1024, DefaultKey)]
    [InlineData(VornAesCryptogram.MaxWholeBufferDecryptLength, DefaultKey)]
    [InlineData(100, "0123456789abcdef")]
    [InlineData(100, "0123456789abcdefghijklmn")]
    public void CiphertextMatchesAnIndependentCipherAndHasThePaddedLength(int length, string key)
    {
        byte[] plain = Pattern(length);
        byte[] expected = Independent(plain, key);

        byte[] cipher = VornAesCryptogram.Encrypt(plain, key);

        Assert.Equal(expected, cipher);
        // PKCS#7 adds 1 to 16 bytes, so a full block gains a whole extra one: lengths 0 and 15
        // give 16, while 16 and 17 give 32.
        Assert.Equal((length / 16 + 1) * 16, cipher.Length);
        Assert.Equal(cipher.Length, VornAesCryptogram.CiphertextLength(length));
        Assert.Equal(plain, VornAesCryptogram.Decrypt(cipher, key));
    }

    [Fact]
    public void ACharacterOutsideAsciiCountsAsAQuestionMarkInTheKey()
    {
        // The accented letter replaces one character, so the text keeps its length and gives one
        // byte, a question mark. In UTF-8 it would take two bytes and make the key 33 bytes long,
        // which is no AES key size.
        string key = "é" + DefaultKey[1..];
        Assert.Equal(Independent([1, 2, 3], "?" + DefaultKey[1..]), VornAesCryptogram.Encrypt([1, 2, 3], key));
    }

    /// <summary>
    /// The rows sit right beside allowed sizes: 15 and 17 characters around 16, 31 and 33 around
    /// 32.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("abc")]
    [InlineData("15-characters..")]
    [InlineData("seventeen-chars..")]
    [InlineData("A7E03C9B52D8F146BE2790C5D38A61F")]
    [InlineData("A7E03C9B52D8F146BE2790C5D38A61F40")]
    public void AKeyTextOfAWrongLengthFailsTheCallAndLogsAWarning(string badKey)
    {
        // The empty text selects the default key, so it is the one row that must work.
        if (badKey.Length == 0)
        {
            Assert.Equal(Independent([9], DefaultKey), VornAesCryptogram.Encrypt([9], badKey));
            return;
        }
        CryptographicException encrypt = Assert.Throws<CryptographicException>(() => VornAesCryptogram.Encrypt([1, 2], badKey));
        Assert.Contains("16, 24 or 32", encrypt.Message);
        // Sixteen bytes are one whole block, so the length of the ciphertext is acceptable and the
        // key is what makes the call fail.
        Assert.Throws<CryptographicException>(() => VornAesCryptogram.Decrypt(new byte[16], badKey));
        Assert.Contains(LoggerTestContext.Output.Received,
            r => r.Level == VornLogLevel.WARN && r.Message.Contains("16, 24 or 32", StringComparison.Ordinal));
    }

    public static TheoryData<string, byte[], string?> Undecryptable()
    {
        // 20 bytes of plaintext become 32 of ciphertext, so the first 17 of them are one block and
        // a stray byte.
        byte[] good = Independent(Pattern(20), DefaultKey);
        // The spread makes a copy, so changing its last byte leaves the good ciphertext intact for
        // the other rows.
        byte[] lastFlipped = [.. good];
        lastFlipped[^1] ^= 0x5A;
        // A changed block or a different key is noticed only through the padding, and scrambled
        // data can end in valid padding by chance, about once in 256. The inputs are fixed, so
        // these rows give the same result on each run.
        return new TheoryData<string, byte[], string?>
        {
            { "empty", [], null },
            { "15 bytes", new byte[15], null },
            { "17 bytes", new byte[17], null },
            { "a whole block and one byte", good[..17], null },
            { "wrong padding", lastFlipped, null },
            { "encrypted with another key", good, "0123456789abcdef" },
        };
    }

    [Theory]
    [MemberData(nameof(Undecryptable))]
    public void CiphertextThatDoesNotDecryptIsACryptographicError(string why, byte[] ciphertext, string? key)
    {
        // The label exists to name the row in the test output; this check gives the parameter a
        // use.
        Assert.NotEmpty(why);
        Assert.Throws<CryptographicException>(() => VornAesCryptogram.Decrypt(ciphertext, key));
        // At most 32 bytes are decrypted into 4096, so the rule about free room cannot be the
        // cause, and the error has to come from the ciphertext or the key.
        var output = new byte[4096];
        Assert.Throws<CryptographicException>(() => VornAesCryptogram.Decrypt(ciphertext, 0, ciphertext.Length, output, 0, key));
    }

    [Theory]
    // whole-buffer encrypt input, or whole-buffer decrypt plaintext; fits
    [InlineData(true, VornAesCryptogram.MaxWholeBufferEncryptLength, true)]
    [InlineData(true, VornAesCryptogram.MaxWholeBufferEncryptLength + 1, false)]
    [InlineData(false, VornAesCryptogram.MaxWholeBufferDecryptLength, true)]
    [InlineData(false, VornAesCryptogram.MaxWholeBufferDecryptLength + 1, false)]
    public void TheWholeBufferFormsKeepTheirWorkBufferLimits(bool encrypt, int length, bool fits)
    {
        byte[] plain = Pattern(length);
        // The call is wrapped in a delegate so that one expression serves both outcomes, compared
        // when the length fits and expected to throw when it is one byte over. For decryption the
        // limit counts plaintext bytes, and Independent, which has no such limit, makes the
        // ciphertext.
        Func<byte[]> call = encrypt
            ? () => VornAesCryptogram.Encrypt(plain, null)
            : () => VornAesCryptogram.Decrypt(Independent(plain, DefaultKey), null);
        if (fits)
        {
            Assert.Equal(encrypt ? Independent(plain, DefaultKey) : plain, call());
        }
        else
        {
            Assert.Throws<ArgumentException>(call);
        }
    }

    /// <summary>
    /// 16 bytes of plaintext need 32 of output. A buffer of 31 is one short, and so is one of 40
    /// used from offset 9; one of 41 leaves exactly 32.
    /// </summary>
    [Theory]
    // plaintext length, out buffer length, out start; fits
    [InlineData(15, 16, 0, true)]
    [InlineData(16, 31, 0, false)]
    [InlineData(16, 40, 9, false)]
    [InlineData(16, 41, 9, true)]
    public void RangeEncryptFailsWhenTheCiphertextDoesNotFitAndWritesNothing(int length, int outLength, int outStart, bool fits)
    {
        var output = new byte[outLength];
        if (fits)
        {
            Assert.Equal(VornAesCryptogram.CiphertextLength(length), VornAesCryptogram.Encrypt(Pattern(length), 0, length, output, outStart, null));
            return;
        }
        Assert.Throws<ArgumentException>(() => VornAesCryptogram.Encrypt(Pattern(length), 0, length, output, outStart, null));
        // The buffer must still be all zero, which means the size is checked before any ciphertext
        // is written.
        Assert.All(output, b => Assert.Equal(0, b));
    }

    /// <summary>
    /// The room is counted from the end of the plaintext: 100 + 1024 = 1124 bytes from offset 0,
    /// and 1134 from offset 10. Even an empty plaintext needs the full 1024.
    /// </summary>
    [Theory]
    // plaintext length, out buffer length, out start; fits (the plaintext must leave 1024 bytes of room)
    [InlineData(100, 1124, 0, true)]
    [InlineData(100, 1123, 0, false)]
    [InlineData(100, 1134, 10, true)]
    [InlineData(100, 1133, 10, false)]
    [InlineData(0, 1024, 0, true)]
    [InlineData(0, 100, 0, false)]
    public void RangeDecryptNeedsTheStepRoomAfterThePlaintext(int length, int outLength, int outStart, bool fits)
    {
        byte[] cipher = Independent(Pattern(length), DefaultKey);
        var output = new byte[outLength];
        if (fits)
        {
            Assert.Equal(length, VornAesCryptogram.Decrypt(cipher, 0, cipher.Length, output, outStart, null));
            Assert.Equal(Pattern(length), output[outStart..(outStart + length)]);
        }
        else
        {
            Assert.Throws<ArgumentException>(() => VornAesCryptogram.Decrypt(cipher, 0, cipher.Length, output, outStart, null));
        }
    }

    /// <summary>
    /// 5 + 6 runs one past the 10 input bytes, and start 11 lies outside them even with a count of
    /// 0. An output start of 33 is past the end of 32.
    /// </summary>
    [Theory]
    // in length, in start, count, out length, out start
    [InlineData(10, -1, 1, 32, 0)]
    [InlineData(10, 0, -1, 32, 0)]
    [InlineData(10, 5, 6, 32, 0)]
    [InlineData(10, 11, 0, 32, 0)]
    [InlineData(10, 0, 10, 32, -1)]
    [InlineData(10, 0, 10, 32, 33)]
    public void RangesOutsideTheBuffersAreArgumentErrors(int inLength, int inStart, int count, int outLength, int outStart)
    {
        Assert.ThrowsAny<ArgumentException>(() => VornAesCryptogram.Encrypt(new byte[inLength], inStart, count, new byte[outLength], outStart, null));
        // Ten bytes are no whole block, yet an argument error is expected and not a cryptographic
        // one. The ranges must therefore be checked before the ciphertext length. ThrowsAny also
        // accepts derived types such as ArgumentOutOfRangeException.
        Assert.ThrowsAny<ArgumentException>(() => VornAesCryptogram.Decrypt(new byte[inLength], inStart, count, new byte[outLength], outStart, null));
    }

    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("a\u00e9b", "0166d849f21a9d699d896ea2a79a375f")] // md5("a?b")
    public void Md5Encode16IsTheRawDigestOfTheAsciiBytes(string text, string hex)
    {
        byte[] digest = VornAesCryptogram.Md5Encode16(text);
        Assert.Equal(16, digest.Length);
        Assert.Equal(hex, Convert.ToHexStringLower(digest));
        // The hex text from VornCryptoUtils and the raw digest must agree, so a change to the text
        // encoding in one has to be made in the other too.
        Assert.Equal(VornCryptoUtils.MD5EncodeString32(text), Convert.ToHexStringLower(digest));
    }

    [Fact]
    public void TheDefaultKeyIsTheSettingAndFollowsANewSettingsObject()
    {
        // Ten digits and the 22 letters from a to v make 32 characters, a valid key length.
        const string other = "0123456789abcdefghijklmnopqrstuv";
        Assert.Equal(DefaultKey, VornAesCryptogram.DefaultCryptoKey);
        // Encrypting once with the old key first means that a cipher cached for the default key
        // already exists when the setting changes, and it must not be used again.
        Assert.Equal(Independent([1], DefaultKey), VornAesCryptogram.Encrypt([1], null));

        _context.Harness.WriteSettings($"{{\"aesKey\": \"{other}\"}}");
        // Writing the file alone does not change the settings object in use; the reset makes the
        // next access load the new key.
        GameSettings.ResetState();

        Assert.Equal(other, VornAesCryptogram.DefaultCryptoKey);
        Assert.Equal(Independent([1], other), VornAesCryptogram.Encrypt([1], null));
        Assert.Equal(Independent([1], other), VornAesCryptogram.Encrypt([1], ""));
    }

    /// <summary>
    /// Loading is stricter than a call. An empty text selects the default key as an argument but is
    /// refused as a setting, and the last row has 32 characters yet fails because one is not ASCII.
    /// </summary>
    [Theory]
    [InlineData("\"short\"")]
    [InlineData("\"A7E03C9B52D8F146BE2790C5D38A61F4x\"")]
    [InlineData("\"\"")]
    [InlineData("null")]
    [InlineData("\"\u00e97E03C9B52D8F146BE2790C5D38A61F4\"")]
    public void AKeySettingThatIsNoAesKeyIsRejectedWhenTheSettingsLoad(string value)
    {
        // Each value is raw JSON that brings its own quotes, so the null row writes a real JSON
        // null and not a text.
        _context.Harness.WriteSettings($"{{\"aesKey\": {value}}}");
        GameSettings.ResetState();
        // The settings load on first access after the reset, so the error appears here and not in
        // ResetState.
        BuiltinResourceException e = Assert.Throws<BuiltinResourceException>(() => GameSettings.Instance);
        Assert.Contains("\"aesKey\"", e.Message);
        // The message may name the setting but must not repeat the key text. The 33-character row
        // is the one that contains this fragment and so puts the rule to the test.
        Assert.DoesNotContain("A7E03C9B", e.Message);
    }

    [Fact]
    public void TheCachedDefaultCipherAndTheWorkBuffersServeSeveralThreadsAtOnce()
    {
        // One cached cipher used by two threads at once without a guard gives wrong bytes or throws.
        byte[][] plains = [.. Enumerable.Range(0, 8).Select(i => Pattern(100 + i * 37))];
        byte[][] expected = [.. plains.Select(p => Independent(p, DefaultKey))];
        // Mismatches are collected and asserted on the test thread, because an exception that
        // escapes a plain thread ends the whole process.
        var failures = new System.Collections.Concurrent.ConcurrentBag<string>();
        var threads = Enumerable.Range(0, plains.Length).Select(t => new Thread(() =>
        {
            for (int i = 0; i < 300; i++)
            {
                byte[] cipher = VornAesCryptogram.Encrypt(plains[t], null);
                byte[] plain = VornAesCryptogram.Decrypt(cipher, null);
                if (!cipher.AsSpan().SequenceEqual(expected[t]) || !plain.AsSpan().SequenceEqual(plains[t]))
                {
                    failures.Add($"thread {t}, round {i}");
                }
            }
        })).ToList();
        // All the threads start before the first join, so their 300 rounds overlap. The list was
        // built once above, so Start and Join act on the same thread objects.
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        Assert.Empty(failures);
    }

    /// <summary>
    /// Wraps the code in a global function so that its return values come back as an array. The
    /// code has to contain its own return statement.
    /// </summary>
    private object?[] RunLua(LuaState lua, string code)
    {
        lua.DoString("function __probe() " + code + " end");
        return lua.CallFunction("__probe");
    }

    /// <summary>
    /// The 10 characters of 'not blocks' fail on length, while 32 times x is two whole blocks and
    /// fails only when decrypted. Wrong argument lists must give the binder's own message, and
    /// lengths come back as doubles because Lua numbers do.
    /// </summary>
    [Theory]
    [InlineData("return VornFramework.VornAesCryptogram.New() ~= nil", true)]
    [InlineData("return VornFramework.VornAesCryptogram.Decrypt(VornFramework.VornAesCryptogram.Encrypt('hello', nil), nil)", "hello")]
    [InlineData("return VornFramework.VornAesCryptogram.Decrypt(VornFramework.VornAesCryptogram.Encrypt('hello', 'Sixteen byte key'), 'Sixteen byte key')", "hello")]
    [InlineData("return #VornFramework.VornAesCryptogram.Encrypt('0123456789abcdef', '')", 32.0)]
    [InlineData("return #VornFramework.VornAesCryptogram.Md5Encode16('abc')", 16.0)]
    [InlineData("local ok, e = pcall(VornFramework.VornAesCryptogram.Decrypt, 'not blocks', nil) return ok", false)]
    [InlineData("local ok, e = pcall(VornFramework.VornAesCryptogram.Decrypt, string.rep('x', 32), nil) return tostring(e):find('does not decrypt', 1, true) ~= nil", true)]
    [InlineData("local ok, e = pcall(VornFramework.VornAesCryptogram.Encrypt, 'x', 'short') return tostring(e):find('16, 24 or 32', 1, true) ~= nil", true)]
    [InlineData("local ok, e = pcall(VornFramework.VornAesCryptogram.New, 1) return tostring(e)", "invalid arguments to ctor method: VornFramework.VornAesCryptogram.New")]
    [InlineData("local ok, e = pcall(VornFramework.VornAesCryptogram.Encrypt, 1, 2, 3) return tostring(e)", "invalid arguments to method: VornFramework.VornAesCryptogram.Encrypt")]
    public void ScriptsReachTheClassLevelFunctionsAndGetErrorsAsLuaErrors(string code, object expected)
    {
        var lua = new LuaState();
        try
        {
            new LuaBinder(lua).Register(LuaRegistrations.FrameworkClasses);
            // Only the first returned value is compared, so each snippet returns the one thing it
            // checks.
            Assert.Equal(expected, RunLua(lua, code)[0]);
        }
        finally
        {
            lua.Close();
        }
    }

    [Fact]
    public void ScriptsGetTheFixedVectorBytes()
    {
        var lua = new LuaState();
        try
        {
            new LuaBinder(lua).Register(LuaRegistrations.FrameworkClasses);
            // Hex made in Lua, so no text conversion on the way out can hide a wrong byte.
            object? hex = RunLua(lua, "local s = VornFramework.VornAesCryptogram.Encrypt('hello', nil) " +
                "local t = {} for i = 1, #s do t[i] = string.format('%02x', s:byte(i)) end return table.concat(t)")[0];
            // This is the ciphertext of the hello vector under the default key, so a script gets
            // the same bytes as a C# caller.
            Assert.Equal("81fcb84c6377a495631a824bb5413307", hex);
        }
        finally
        {
            lua.Close();
        }
    }
}
