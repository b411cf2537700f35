/*
 * Tests which addresses StorePage accepts and how it hands them to the system's opener program.
 * The constructor swaps the static StorePage.start for a delegate that only records the start
 * request, so no browser opens. The opener tests put a fake program in a temporary folder and make
 * that folder the whole PATH. Dispose restores the delegate and the PATH, both of which are shared
 * by the process.
 */
using System.Diagnostics;
using Hoverline.Engine.Core;
using Hoverline.Engine.Services;

namespace Hoverline.Engine.Tests;

[Collection(ProcessServicesCollection.Name)]
public sealed class StorePageTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "hoverline-opener-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the real delegate and not
    /// the recording one.
    /// </summary>
    readonly Func<ProcessStartInfo, bool> realStart = StorePage.start;
    readonly string? path = Environment.GetEnvironmentVariable("PATH");
    readonly List<ProcessStartInfo> started = new();

    public StorePageTests()
    {
        Directory.CreateDirectory(dir);
        // Returning true tells StorePage that the start succeeded.
        StorePage.start = psi => { started.Add(psi); return true; };
    }

    public void Dispose()
    {
        StorePage.start = realStart;
        Environment.SetEnvironmentVariable("PATH", path);
        Directory.Delete(dir, true);
    }

    [Theory]
    [InlineData("https://hoverline.example.com/store", true)]
    [InlineData("http://example.com/app?id=1&x=2", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("--help", false)]
    [InlineData("example.com/store", false)]
    [InlineData("", false)]
    public void Only_absolute_web_addresses_may_be_opened(string address, bool ok) => Assert.Equal(ok, StorePage.IsOpenable(address));

    /// <summary>
    /// Writes a file under the opener name for the current platform; its content does not matter
    /// because the recording delegate never runs it.
    /// </summary>
    string FakeOpener(bool executable)
    {
        var name = OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        var file = Path.Combine(dir, name);
        File.WriteAllText(file, "#!/bin/sh\n");
        // The execute permission is the only difference between the two cases. File modes do not
        // exist on Windows, where the call would throw.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(file, executable ? UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute : UnixFileMode.UserRead | UnixFileMode.UserWrite);
        return file;
    }

    [Fact]
    public void The_address_goes_to_the_opener_as_one_argument_without_a_shell()
    {
        if (OperatingSystem.IsWindows()) return;
        var opener = FakeOpener(true);
        // With only this folder on the PATH, an opener installed on the machine cannot be found
        // instead.
        Environment.SetEnvironmentVariable("PATH", dir);
        Assert.True(StorePage.Open("https://example.com/a b;$(rm -rf x)"));
        var psi = Assert.Single(started);
        Assert.Equal(opener, psi.FileName);
        Assert.False(psi.UseShellExecute);
        // The space, semicolon and $( ) must arrive unchanged in a single argument; a shell would
        // split or run them.
        Assert.Equal(new[] { "https://example.com/a b;$(rm -rf x)" }, psi.ArgumentList);
    }

    [Fact]
    public void Without_an_opener_or_with_a_bad_address_nothing_starts_and_the_address_is_logged()
    {
        if (OperatingSystem.IsWindows()) return;
        FakeOpener(false);   // present but not executable
        Environment.SetEnvironmentVariable("PATH", dir);
        using var log = Log.StartCapture();
        // The address is valid, but the one candidate is not executable, so Open returns false and
        // logs the address for the user to copy.
        Assert.False(StorePage.Open("https://example.com/store"));
        // This one is refused for its scheme, which gives the other log message checked below.
        Assert.False(StorePage.Open("file:///etc/passwd"));
        Assert.Empty(started);
        Assert.Contains("Store page: https://example.com/store", log.Lines);
        Assert.Contains(log.Lines, l => l.Contains("not an http or https address", StringComparison.Ordinal));
    }
}
