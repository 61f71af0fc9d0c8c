/*
 * Checks which source wins when a setting is given more than once, using a temporary
 * appsettings.json, real environment variables and a made-up command line.
 */
using Plaza.Engine.Configuration;

namespace Plaza.Engine.Tests.Configuration;

public sealed class AppSettingsTests : IDisposable
{
    private readonly TempFolder temp = new();

    /// <summary>
    /// Environment variables belong to the whole process, so they are cleared here or later tests
    /// would read them.
    /// </summary>
    public void Dispose()
    {
        Environment.SetEnvironmentVariable("PLAZA__Relays__Asia", null);
        Environment.SetEnvironmentVariable("PLAZA__Relays__Paris", null);
        temp.Dispose();
    }

    [Fact]
    public void Command_line_beats_environment_beats_file_and_mode_flags_are_left_alone()
    {
        // Paris is set in all three sources, Asia in two and Brazil in the file alone, so each key
        // shows one level of the order.
        File.WriteAllText(temp.File("appsettings.json"),
            """{ "Relays": { "Paris": "file-paris", "Asia": "file-asia", "Brazil": "file-brazil" } }""");
        Environment.SetEnvironmentVariable("PLAZA__Relays__Asia", "env-asia");
        Environment.SetEnvironmentVariable("PLAZA__Relays__Paris", "env-paris");
        string[] args = ["--gallery", "--Relays:Paris=cli-paris", "plain"];

        var config = AppSettings.Build(args, temp.Path);

        Assert.Equal("cli-paris", config["Relays:Paris"]);
        Assert.Equal("env-asia", config["Relays:Asia"]);
        Assert.Equal("file-brazil", config["Relays:Brazil"]);
        Assert.Equal(["--gallery", "plain"], AppSettings.OtherArguments(args));
    }
}
