/*
 * Feeds address strings to Program.TryParseLoopbackPort: loopback http addresses give the port of
 * the first one, 6001 for the list with 6001 and 6002, and refused strings give port 0 with a
 * problem text.
 */
namespace Brandelwick.Services.Tests;

public class CommandLineTests
{
    [Theory]
    [InlineData("http://127.0.0.1:5080", true, 5080)]
    [InlineData("http://localhost:6001;http://127.0.0.1:6002", true, 6001)]
    [InlineData("http://0.0.0.0:5080", false, 0)]
    [InlineData("http://example.com:80", false, 0)]
    [InlineData("https://127.0.0.1:5443", false, 0)]
    [InlineData("5080", false, 0)]
    public void Only_loopback_http_addresses_are_accepted(string urls, bool accepted, int port)
    {
        Assert.Equal(accepted, Program.TryParseLoopbackPort(urls, out int parsed, out string? problem));
        Assert.Equal(port, parsed);
        Assert.Equal(accepted, problem is null);
    }
}
