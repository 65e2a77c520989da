using Brickshot.Desktop.CommandLine;
using Brickshot.Desktop.Window;

var parsed = DesktopCommandLine.Parse(args);
if (parsed.Error != null)
{
    Console.Error.WriteLine($"brickshot: {parsed.Error}");
    return 2;
}
if (parsed.AnswersItself) return parsed.Result.Invoke();
return new DesktopHost(parsed.Options!, Console.Error).Run();
