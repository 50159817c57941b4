/*
 * Checks how the desktop device gets its data folder, identifier, language and development flag,
 * and which addresses it agrees to open. Most cases go through FromArgs, which parses arguments
 * and a fake environment into options and builds the device from them; the others construct the
 * device directly on a folder. Each test instance works under its own random temp root, which
 * Dispose removes.
 */
using NeonShift.Engine;
using NeonShift.Game;
using Xunit;

namespace NeonShift.Tests;

/// <summary>The desktop device: where saves live and whose they are.</summary>
public sealed class SaveDeviceTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "neonshift-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A test that never created the root ends here too: DirectoryNotFoundException is an
        // IOException.
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// An unknown name yields the default tuple, whose value is null, so it looks like an unset
    /// variable.
    /// </summary>
    private static Func<string, string?> Env(params (string name, string value)[] vars) =>
        name => vars.FirstOrDefault(v => v.name == name).value;

    private static DesktopDevice FromArgs(string[] args, Func<string, string?> environment)
    {
        var read = GameOptions.Parse(OptionHost.Desktop, args, environment);
        // A non-null exit code would mean that parsing wants the program to end, leaving no
        // options worth testing.
        Assert.Null(read.ExitCode);
        return DesktopDevice.From(read.Options);
    }

    [Fact]
    public void OptionsWinOverTheEnvironment()
    {
        string fromArgs = Path.Combine(_root, "args", "deep");
        // Both spellings are covered, a value as the next argument and a value after an equals
        // sign. The three environment values differ from the arguments, so a wrong precedence
        // shows.
        var device = FromArgs(
            new[] { "--data-dir", fromArgs, "--seed", "4", "--device-id=abc", "--language", "uk-UA", "--dev" },
            Env(("NEONSHIFT_DATA_DIR", Path.Combine(_root, "env")), ("NEONSHIFT_DEVICE_ID", "env-id"), ("NEONSHIFT_LANGUAGE", "ru-RU")));

        Assert.Equal(Path.GetFullPath(fromArgs), device.PersistentDataPath);
        Assert.True(Directory.Exists(fromArgs)); // created when missing
        Assert.Equal("abc", device.DeviceUniqueIdentifier);
        Assert.Equal("uk-UA", device.SystemLanguage);
        Assert.True(device.IsDevelopmentBuild);
    }

    [Theory]
    [InlineData("1", true)]
    [InlineData("true", true)]
    [InlineData("0", false)]
    [InlineData(null, false)]
    public void EnvironmentAloneConfiguresTheDevice(string? dev, bool expected)
    {
        // The trailing separator is deliberate: GetFullPath keeps it, and the device is expected
        // to report the path without it.
        string dir = Path.Combine(_root, "env" + dev) + Path.DirectorySeparatorChar;
        var device = FromArgs(Array.Empty<string>(),
            Env(("NEONSHIFT_DATA_DIR", dir), ("NEONSHIFT_DEV", dev!), ("NEONSHIFT_DEVICE_ID", "env-id")));
        Assert.Equal(Path.TrimEndingDirectorySeparator(Path.GetFullPath(dir)), device.PersistentDataPath);
        Assert.Equal(expected, device.IsDevelopmentBuild);
        Assert.Equal("env-id", device.DeviceUniqueIdentifier);
    }

    [Fact]
    public void DeviceIdIsStableHashedAndNeverTheRawMachineId()
    {
        string dir = Path.Combine(_root, "id");
        // The same folder reached by constructor and by options must give the same identifier, 64
        // lowercase hex digits long.
        string first = new DesktopDevice(dir).DeviceUniqueIdentifier;
        string second = FromArgs(new[] { "--data-dir", dir }, Env()).DeviceUniqueIdentifier;

        Assert.Equal(first, second);
        Assert.Matches("^[0-9a-f]{64}$", first);
        // Machines without these files skip the comparison.
        foreach (string file in new[] { "/etc/machine-id", "/var/lib/dbus/machine-id" })
            if (File.Exists(file)) Assert.DoesNotContain(File.ReadAllText(file).Trim(), first);
    }

    [Fact]
    public void DefaultLanguageIsTheSystemUiLanguage() =>
        Assert.Equal(System.Globalization.CultureInfo.CurrentUICulture.Name, new DesktopDevice(Path.Combine(_root, "lang")).SystemLanguage);

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("not a url")]
    [InlineData("-n http://example.com")]
    public void OnlyWebAddressesAreOpened(string url)
    {
        using var log = Log.Capture();
        new DesktopDevice(Path.Combine(_root, "url")).OpenUrl(url);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Text.StartsWith("Refused to open"));
    }
}
