/*
 * Gathers the server's output in one StringBuilder, with every append and ToString taking the same
 * lock, so a reader gets a whole snapshot while other threads write.
 */
using System.Text;

namespace VornDemoServer.Tests.Infrastructure;

/// <summary>The server's log kept in memory, readable while the server's threads write to it.</summary>
internal sealed class ServerLog : TextWriter
{
    private readonly StringBuilder _text = new();

    public override Encoding Encoding => Encoding.UTF8;

    public override void Write(char value)
    {
        lock (_text)
        {
            _text.Append(value);
        }
    }

    public override void Write(string? value)
    {
        lock (_text)
        {
            _text.Append(value);
        }
    }

    public override void Write(char[] buffer, int index, int count)
    {
        lock (_text)
        {
            _text.Append(buffer, index, count);
        }
    }

    public override void WriteLine(string? value)
    {
        lock (_text)
        {
            // Text and line end go in under one lock, so another thread's output cannot land
            // between them and split a line that tests search for.
            _text.Append(value).Append(CoreNewLine);
        }
    }

    public override string ToString()
    {
        lock (_text)
        {
            return _text.ToString();
        }
    }
}
