/*
 * Checks that the version in the build properties file reaches both the start menu label, prefixed
 * with "v", and the GameOptions constant or property.
 */
using System.Xml.Linq;
using NeonShift.Engine;
using NeonShift.Game;
using Xunit;

namespace NeonShift.Tests;

public sealed class VersionTests
{
    [Fact]
    public void The_start_menu_shows_the_version_set_in_the_build_properties()
    {
        // Climbs from the test output folder to the nearest ancestor holding the properties file,
        // so the tests must run from inside the source tree.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (!File.Exists(Path.Combine(dir.FullName, "Directory.Build.props"))) dir = dir.Parent!;
        var version = XDocument.Load(Path.Combine(dir.FullName, "Directory.Build.props")).Descendants("Version").Single().Value;

        using var race = new RaceFixture();
        race.Host.Step();
        var label = race.Runtime.FindObjectsOfType<Label>().Single(l => l.GameObject.Name == "Version");
        Assert.Equal("v" + version, label.Text);
        Assert.Equal(version, GameOptions.Version);
    }
}
