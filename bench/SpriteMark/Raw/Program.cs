using System.Diagnostics;
using System.Globalization;
using Raylib_cs;

// Arguments: sprite count, frame count, the sprite's png. Same motion as the Lua versions.
int n = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 10000;
int frames = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 600;
string png = args.Length > 2 ? args[2] : "sprite.png";
const int W = 1334, H = 750;

Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.InitWindow(W, H, "SpriteMark raw");
Raylib.SetTargetFPS(0);
var texture = Raylib.LoadTexture(png);
// Sampled and placed as the engine and LÖVE draw it: bilinear, at fractional pixels.
Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);

var xs = new float[n]; var ys = new float[n]; var vxs = new float[n]; var vys = new float[n];
var random = new Random(7);
for (int i = 0; i < n; i++)
{
    xs[i] = (random.NextSingle() * 2 - 1) * 667;
    ys[i] = (random.NextSingle() * 2 - 1) * 375;
    vxs[i] = (random.NextSingle() * 2 - 1) * 300;
    vys[i] = (random.NextSingle() * 2 - 1) * 300;
}

var clock = new Stopwatch();
var draw = new Stopwatch();
var background = new Color(26, 38, 64, 255);
for (int frame = 0; frame <= frames && !Raylib.WindowShouldClose(); frame++)
{
    // The first frame warms up; time the rest.
    if (frame == 1) clock.Start();
    const float dt = 1f / 60;
    for (int i = 0; i < n; i++)
    {
        float x = xs[i] + vxs[i] * dt, y = ys[i] + vys[i] * dt;
        if (x < -667 || x > 667) { vxs[i] = -vxs[i]; x = xs[i]; }
        if (y < -375 || y > 375) { vys[i] = -vys[i]; y = ys[i]; }
        xs[i] = x; ys[i] = y;
    }
    if (frame >= 1) draw.Start();
    Raylib.BeginDrawing();
    Raylib.ClearBackground(background);
    for (int i = 0; i < n; i++)
        Raylib.DrawTextureV(texture, new System.Numerics.Vector2(W / 2 - 16 + xs[i], H / 2 - 16 - ys[i]), Color.White);
    Raylib.EndDrawing();
    draw.Stop();
}
clock.Stop();
Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "raw: {0} frames in {1:F3} s", frames, clock.Elapsed.TotalSeconds));
// The draw alone: from BeginDrawing to the end of EndDrawing (the swap), motion left out.
Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "raw draw: {0:F3} ms per frame", draw.Elapsed.TotalMilliseconds / frames));
Raylib.UnloadTexture(texture);
Raylib.CloseWindow();
