/*
 * Checks that ConsoleLogSink.WriteLine lets no exception out when its writer is disposed or fails;
 * nothing is asserted, since an escaping exception fails the test by itself.
 */
using Zundle.Platform;

namespace Zundle.Tests.Platform;

public class LogTests
{
    [Fact]
    public void The_console_log_swallows_a_broken_standard_error()
    {
        var closed = new StreamWriter(new MemoryStream());
        closed.Dispose();
        ConsoleLogSink.WriteLine(closed, "a line");
        ConsoleLogSink.WriteLine(new BrokenWriter(), "a line");
    }

    private sealed class BrokenWriter : TextWriter
    {
        /// <summary>
        /// TextWriter declares Encoding abstract, so it needs a body here.
        /// </summary>
        public override System.Text.Encoding Encoding => System.Text.Encoding.UTF8;
        public override void Write(char value) => throw new IOException("Broken pipe");
        public override void WriteLine(string? value) => throw new IOException("Broken pipe");
    }
}
