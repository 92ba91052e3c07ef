using Raylib_cs;
using Rl = Raylib_cs.Raylib;

// Opens a window as the game does, draws one picture and one line of text, shows the frame,
// says so on standard output with its peak memory, and quits. The benchmark times this against the game's first title frame.
//   BareWindow WIDTH HEIGHT PICTURE.png
if (args.Length < 3 || !int.TryParse(args[0], out int w) || !int.TryParse(args[1], out int h))
{
    Console.Error.WriteLine("usage: BareWindow WIDTH HEIGHT PICTURE.png");
    return 64;
}
Rl.SetTraceLogLevel(TraceLogLevel.Warning);
Rl.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow);
Rl.InitWindow(w, h, "NightFair");
if (!Rl.IsWindowReady()) { Console.Error.WriteLine("BareWindow: no window"); return 1; }
Rl.SetTargetFPS(60);
var picture = Rl.LoadTexture(args[2]);
Rl.BeginDrawing();
Rl.ClearBackground(Color.Black);
Rl.DrawTexturePro(picture, new Rectangle(0, 0, picture.Width, picture.Height), new Rectangle(0, 0, w, h), default, 0, Color.White);
Rl.DrawText("NightFair", 20, 20, 32, Color.White);
Rl.EndDrawing();
Console.WriteLine("first frame shown");
// The benchmark sets the game's peak memory beside this one.
if (File.Exists("/proc/self/status"))
    foreach (var line in File.ReadLines("/proc/self/status"))
        if (line.StartsWith("VmHWM:", StringComparison.Ordinal)) Console.WriteLine($"peak {line[6..].Trim()}");
Console.Out.Flush();
Rl.UnloadTexture(picture);
Rl.CloseWindow();
return 0;
