using Raylib_cs;

// The floor under the game's cold start: a bare window that draws one cleared frame, saves it
// as a PNG and closes. "bare-window WIDTH HEIGHT PATH".
int width = int.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture);
int height = int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture);
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.InitWindow(width, height, "bare window");
Raylib.BeginDrawing();
Raylib.ClearBackground(new Color(16, 22, 48, 255));
Rlgl.DrawRenderBatchActive();
var image = Raylib.LoadImageFromScreen();
Raylib.ExportImage(image, args[2]);
Raylib.UnloadImage(image);
Raylib.EndDrawing();
Raylib.CloseWindow();
