/*
 * Checks the serve command's exit codes: 2 for arguments it cannot accept, 1 for a well-formed
 * call naming a missing folder.
 */
using Rookery.Tools.Serve;

namespace Rookery.Tools.Tests.Serve;

public class ServeCommandTests
{
    [Theory]
    [InlineData("")]
    [InlineData("tree --port")]
    [InlineData("tree --port http")]
    [InlineData("tree --port 70000")]
    [InlineData("tree --bogus")]
    [InlineData("a b")]
    public void BadArgumentsExitWithTwo(string args)
    {
        // RemoveEmptyEntries makes "" an empty argument array instead of one empty argument.
        Assert.Equal(2, ServeCommand.Run(args.Split(' ', StringSplitOptions.RemoveEmptyEntries)));
    }

    [Fact]
    public void MissingTreeExitsWithOne()
    {
        Assert.Equal(1, ServeCommand.Run(new[] { Path.Combine(Path.GetTempPath(), "no-such-" + Guid.NewGuid().ToString("N")) }));
    }
}
