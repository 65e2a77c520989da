using System.CommandLine;

namespace Brickshot.Sim;

/// <summary>"play": plays turns headless with shots given in degrees and prints JSON.</summary>
public static class PlayCommand
{
    public static Command Create()
    {
        var command = new Command("play", "Play turns headless and print each turn as JSON.");
        command.SetAction(_ => 0);
        return command;
    }
}
