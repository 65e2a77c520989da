using Brickshot.Desktop.CommandLine;
using Brickshot.Desktop.Window;

var parsed = DesktopCommandLine.Parse(args);
if (parsed.Errors.Count > 0)
{
    foreach (var error in parsed.Errors) Console.Error.WriteLine($"brickshot: {error}");
    return 2;
}
if (parsed.AnswersItself) return parsed.Result.Invoke();
return new DesktopHost(parsed.Options!, Console.Error).Run();
