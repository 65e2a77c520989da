using Brickshot.Desktop.CommandLine;
using Brickshot.Desktop.Window;

// Opening the window is the longest step of a start, so it begins at once, hidden, while the
// command line is read and the work it asks for starts beside it. The display connection is held
// until the window has closed (see DisplayConnection).
using var display = DisplayCheck.HasDisplay() ? DisplayConnection.Open() : null;
var reading = Task.Run(() =>
{
    var parsed = DesktopCommandLine.Parse(args);
    return (Parsed: parsed, Host: parsed.Options is { } options ? DesktopHost.Begin(options, display != null, Console.Error) : null);
});
// Made at the default size: showing it gives it the size asked for or remembered. Help and the
// version need no window; a command line that only looked like asking for them opens it late.
bool windowFirst = display != null && !DesktopCommandLine.MayAnswerItself(args);
bool created = windowFirst && GameWindow.Create(null);
var (parsed, host) = reading.GetAwaiter().GetResult();
if (host != null) return host.Run(created || (display != null && !windowFirst && GameWindow.Create(null)));
if (created) GameWindow.Close();
if (parsed.Errors.Count > 0)
{
    foreach (var error in parsed.Errors) Console.Error.WriteLine($"brickshot: {error}");
    return 2;
}
return parsed.Result.Invoke();
