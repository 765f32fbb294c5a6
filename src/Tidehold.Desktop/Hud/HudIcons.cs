/*
 * Draws the HUD's small pictures from raylib circles, rings, rectangles and triangles, so no
 * texture has to be loaded. Draw halves the edge length and hands centre, half-edge and opacity to
 * one shape routine, which places its parts as fractions of that half-edge and so scales to
 * whatever size is asked. FromName turns a sprite name into the enum value that Draw takes.
 * Nothing is kept between calls. The triangles do not share one winding, so drawing belongs
 * between HudPainter.Begin, which turns backface culling off, and End, which turns it on again.
 */
using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Tidehold.Desktop.Hud;

/// <summary>Icons the HUD draws from shapes (no image files).</summary>
public enum HudIcon
{
    /// <summary>
    /// Has no case in Draw, so drawing it leaves the screen untouched. FromName returns it for null
    /// and unknown names, and HudPainter.Button takes it to mean a centred label without an icon.
    /// </summary>
    None,
    Coin,
    Log,
    Stone,
    Gem,
    Heart,
    Sword,
    Shield,
    Star,
    ArrowUp,
    /// <summary>
    /// The plain names "arrow" and "pointer" resolve here in FromName; the upward arrow needs
    /// "arrowup" or "upgrade".
    /// </summary>
    ArrowDown,
    Pause,
    Circle,
    Ring,
    Pistol,
    Shotgun,
    Rifle,
    Cannon,
}

/// <summary>Procedural icons, each filling a square of the given size around a centre.</summary>
public static class HudIcons
{
    /// <summary>
    /// Used by the public Ring method only; the HudIcon.Ring icon is white and thicker.
    /// </summary>
    private static readonly Color Outline = new(40, 30, 25, 255);

    /// <param name="size">Edge of the icon's square, pixels.</param>
    public static void Draw(HudIcon icon, Vector2 c, float size, float alpha = 1f)
    {
        // The shape routines measure from the centre, so they take half the edge: for size 40, s
        // is 20 and an offset of 0.9 * s lands 18 pixels out, just inside the square.
        float s = size / 2;
        switch (icon)
        {
            case HudIcon.Coin: Coin(c, s, alpha); break;
            case HudIcon.Log: Log(c, s, alpha); break;
            case HudIcon.Stone: Stone(c, s, alpha); break;
            case HudIcon.Gem: Gem(c, s, alpha); break;
            case HudIcon.Heart: Heart(c, s, alpha); break;
            case HudIcon.Sword: Sword(c, s, alpha); break;
            case HudIcon.Shield: Shield(c, s, alpha); break;
            case HudIcon.Star: Star(c, s, alpha); break;
            case HudIcon.ArrowUp: ArrowUp(c, s, alpha); break;
            case HudIcon.Pause: Pause(c, s, alpha); break;
            case HudIcon.ArrowDown: ArrowDown(c, s, alpha); break;
            case HudIcon.Circle: DrawCircleV(c, s * 0.95f, A(Color.White, alpha)); break;
            case HudIcon.Ring: DrawRing(c, s * 0.72f, s * 0.95f, 0, 360, 48, A(Color.White, alpha)); break;
            // The three guns share one routine and differ in scale, length, bore and stock.
            // Overall length is scale times length in half-edges: 1.42 for the pistol, 1.73 for
            // the shotgun and 1.84 for the rifle, all under the square's width of 2. Check that
            // product when changing either number.
            case HudIcon.Pistol: Gun(c, s * 1.35f, alpha, 1.05f, 0.24f, false); break;
            case HudIcon.Shotgun: Gun(c, s * 1.15f, alpha, 1.5f, 0.26f, true); break;
            case HudIcon.Rifle: Gun(c, s * 1.05f, alpha, 1.75f, 0.16f, true); break;
            case HudIcon.Cannon: Cannon(c, s, alpha); break;
        }
    }

    /// <summary>The icon for an engine sprite name ("coin", "wood", "crystal", "pistol"...); None when unknown.</summary>
    public static HudIcon FromName(string? name) => name?.ToLowerInvariant() switch
    {
        "coin" or "money" or "cash" => HudIcon.Coin,
        "wood" or "log" or "resource1" => HudIcon.Log,
        "stone" or "rock" or "resource2" => HudIcon.Stone,
        "crystal" or "gem" or "resource3" => HudIcon.Gem,
        "heart" or "health" => HudIcon.Heart,
        "sword" or "melee" => HudIcon.Sword,
        "shield" or "armor" or "armour" => HudIcon.Shield,
        "star" => HudIcon.Star,
        "arrow" or "arrowdown" or "pointer" => HudIcon.ArrowDown,
        "arrowup" or "upgrade" => HudIcon.ArrowUp,
        "pause" => HudIcon.Pause,
        "circle" or "dot" => HudIcon.Circle,
        "ring" => HudIcon.Ring,
        "pistol" => HudIcon.Pistol,
        "shotgun" => HudIcon.Shotgun,
        "sniper" or "snipe" or "rifle" or "laser" => HudIcon.Rifle,
        "ballrock" or "ballrocklauncher" or "cannon" or "launcher" => HudIcon.Cannon,
        _ => HudIcon.None,
    };

    /// <summary>
    /// Scales the colour's own alpha rather than replacing it, so a part that is already
    /// translucent stays fainter than the rest: at 0.5 an alpha of 220 becomes 110 and 255 becomes
    /// 127, the cast dropping the fraction. The clamp keeps the product within a byte.
    /// </summary>
    private static Color A(Color c, float alpha) => new(c.R, c.G, c.B, (byte)(c.A * Math.Clamp(alpha, 0, 1)));

    private static void Coin(Vector2 c, float s, float a)
    {
        // Drawn first and slightly lower, so that only a thin crescent shows beneath the face as
        // the coin's thickness.
        DrawCircleV(c + new Vector2(0, s * 0.08f), s * 0.9f, A(new Color(170, 105, 10, 255), a));
        DrawCircleV(c, s * 0.9f, A(new Color(255, 196, 40, 255), a));
        DrawRing(c, s * 0.58f, s * 0.7f, 0, 360, 32, A(new Color(225, 150, 20, 255), a));
        DrawRectangleRounded(new Rectangle(c.X - s * 0.12f, c.Y - s * 0.38f, s * 0.24f, s * 0.76f), 0.6f, 6, A(new Color(225, 150, 20, 255), a));
        DrawCircleV(c + new Vector2(-s * 0.38f, -s * 0.4f), s * 0.16f, A(new Color(255, 250, 210, 220), a));
    }

    private static void Log(Vector2 c, float s, float a)
    {
        // The body stops at 0.6 right of the centre, and the cut end, centred at 0.55 with radius
        // 0.45, covers its right edge and reaches exactly 1.0.
        var body = new Rectangle(c.X - s * 0.9f, c.Y - s * 0.42f, s * 1.5f, s * 0.84f);
        DrawRectangleRounded(body, 0.45f, 8, A(new Color(150, 90, 45, 255), a));
        // This raylib call takes whole pixels, so a thin grain line could truncate to nothing. The
        // minimum of 1 keeps it visible once s falls below 12.5.
        DrawRectangle((int)(body.X + s * 0.2f), (int)(c.Y - s * 0.15f), (int)(s * 0.8f), (int)MathF.Max(1, s * 0.08f), A(new Color(115, 65, 30, 255), a));
        DrawRectangle((int)(body.X + s * 0.35f), (int)(c.Y + s * 0.15f), (int)(s * 0.6f), (int)MathF.Max(1, s * 0.08f), A(new Color(115, 65, 30, 255), a));
        Vector2 end = new(c.X + s * 0.55f, c.Y);
        DrawCircleV(end, s * 0.45f, A(new Color(120, 70, 35, 255), a));
        DrawCircleV(end, s * 0.37f, A(new Color(235, 195, 130, 255), a));
        DrawRing(end, s * 0.2f, s * 0.26f, 0, 360, 24, A(new Color(190, 140, 80, 255), a));
        DrawCircleV(end, s * 0.07f, A(new Color(170, 120, 60, 255), a));
    }

    // The stone is the grey block the world shows (a cube with a lighter slab on top), the gem the
    // same blue double point: one look per resource kind, on the ground, in the bag and on the HUD.
    private static void Stone(Vector2 c, float s, float a)
    {
        // A cube seen from above and the front-left: top face, left face, right face.
        Vector2 top = c + new Vector2(0, -s * 0.82f), left = c + new Vector2(-s * 0.82f, -s * 0.4f), right = c + new Vector2(s * 0.82f, -s * 0.4f);
        // The three faces meet at mid. Moving one of these corners changes each face that shares
        // it, which keeps the cube free of gaps.
        Vector2 mid = c + new Vector2(0, 0.02f * s), bl = c + new Vector2(-s * 0.82f, s * 0.45f), br = c + new Vector2(s * 0.82f, s * 0.45f);
        Vector2 bottom = c + new Vector2(0, s * 0.88f);
        Color topColor = A(new Color(170, 172, 180, 255), a), leftColor = A(new Color(128, 130, 138, 255), a), rightColor = A(new Color(100, 102, 110, 255), a);
        Tri(top, left, mid, topColor);
        Tri(top, mid, right, topColor);
        Tri(left, bl, bottom, leftColor);
        Tri(left, bottom, mid, leftColor);
        Tri(mid, bottom, br, rightColor);
        Tri(mid, br, right, rightColor);
        // The lighter slab on top.
        Vector2 st = c + new Vector2(s * 0.05f, -s * 0.62f), sl = c + new Vector2(-s * 0.35f, -s * 0.42f), sr = c + new Vector2(s * 0.45f, -s * 0.42f), sm = c + new Vector2(s * 0.05f, -s * 0.22f);
        Color slab = A(new Color(196, 198, 206, 255), a);
        // The slab comes after the top face because later shapes cover earlier ones.
        Tri(st, sl, sm, slab);
        Tri(st, sm, sr, slab);
    }

    /// <summary>A filled triangle in either winding (raylib draws only one).</summary>
    private static void Tri(Vector2 p, Vector2 q, Vector2 r, Color color)
    {
        // Twice the signed area of the triangle; its sign tells which way round the corners run.
        Vector2 u = q - p, v = r - p;
        if (u.X * v.Y - u.Y * v.X < 0) (q, r) = (r, q);
        DrawTriangle(p, q, r, color);
    }

    private static void Gem(Vector2 c, float s, float a)
    {
        // The outline is a flat top edge, a wider line at -0.15 and a point at the bottom; mid
        // lies on the wide line and splits the lower part into a dark and a lighter half.
        Vector2 tl = c + new Vector2(-s * 0.5f, -s * 0.62f), tr = c + new Vector2(s * 0.5f, -s * 0.62f);
        Vector2 l = c + new Vector2(-s * 0.9f, -s * 0.15f), r = c + new Vector2(s * 0.9f, -s * 0.15f);
        Vector2 bottom = c + new Vector2(0, s * 0.9f), mid = c + new Vector2(0, -s * 0.15f);
        Color dark = A(new Color(30, 80, 190, 255), a), mids = A(new Color(64, 140, 255, 255), a), light = A(new Color(150, 200, 255, 255), a);
        // These two triangles form the upper band and run the opposite way round to the three
        // below, so the whole gem shows only while culling is off.
        DrawTriangle(l, tl, tr, mids);
        DrawTriangle(l, tr, r, mids);
        DrawTriangle(tl, mid, tr, light);
        DrawTriangle(l, bottom, mid, dark);
        DrawTriangle(mid, bottom, r, mids);
        // Covers the seam between the upper band and the lower point, at least one pixel thick.
        DrawLineEx(l, r, MathF.Max(1, s * 0.06f), A(new Color(220, 240, 255, 200), a));
    }

    private static void Heart(Vector2 c, float s, float a)
    {
        Color red = A(new Color(235, 60, 80, 255), a);
        // The lobes sit 0.42 to either side with radius 0.47, so they overlap in the middle and
        // leave no slit above the triangle.
        DrawCircleV(c + new Vector2(-s * 0.42f, -s * 0.2f), s * 0.47f, red);
        DrawCircleV(c + new Vector2(s * 0.42f, -s * 0.2f), s * 0.47f, red);
        DrawTriangle(c + new Vector2(-s * 0.86f, -s * 0.05f), c + new Vector2(0, s * 0.9f), c + new Vector2(s * 0.86f, -s * 0.05f), red);
        DrawCircleV(c + new Vector2(-s * 0.5f, -s * 0.35f), s * 0.14f, A(new Color(255, 190, 200, 230), a));
    }

    private static void Sword(Vector2 c, float s, float a)
    {
        // Blade from lower left to upper right, drawn in a rotated frame.
        const float angle = -45f;
        // DrawRectanglePro puts the origin point of the rectangle at its X and Y and turns around
        // it. With the origin 0.35 along a blade of 1.35, a length of 1.0 points to the upper
        // right and 0.35 to the hilt.
        DrawRectanglePro(new Rectangle(c.X, c.Y, s * 1.35f, s * 0.26f), new Vector2(s * 0.35f, s * 0.13f), angle, A(new Color(210, 220, 232, 255), a));
        DrawRectanglePro(new Rectangle(c.X, c.Y, s * 1.2f, s * 0.09f), new Vector2(s * 0.3f, 0), angle, A(new Color(250, 252, 255, 255), a));
        Vector2 hilt = c + new Vector2(-s * 0.3f, s * 0.3f);
        // Turned 45 degrees the other way and centred on the hilt, so the guard crosses the blade
        // at a right angle.
        DrawRectanglePro(new Rectangle(hilt.X, hilt.Y, s * 0.85f, s * 0.2f), new Vector2(s * 0.425f, s * 0.1f), 45f, A(new Color(220, 170, 50, 255), a));
        // The origin is at the right end here, so the grip runs from the guard away from the
        // blade, towards the pommel.
        DrawRectanglePro(new Rectangle(hilt.X, hilt.Y, s * 0.5f, s * 0.18f), new Vector2(s * 0.5f, s * 0.09f), angle, A(new Color(120, 70, 40, 255), a));
        DrawCircleV(hilt + new Vector2(-s * 0.42f, s * 0.42f), s * 0.13f, A(new Color(220, 170, 50, 255), a));
    }

    private static void Shield(Vector2 c, float s, float a)
    {
        Color rim = A(new Color(230, 180, 60, 255), a), face = A(new Color(50, 110, 200, 255), a);
        DrawRectangleRounded(new Rectangle(c.X - s * 0.8f, c.Y - s * 0.85f, s * 1.6f, s * 0.95f), 0.3f, 8, rim);
        // Starts at -0.1 while the rectangle ends at 0.1; the overlap hides the rectangle's
        // rounded lower corners. The smaller face repeats the same construction, leaving the rim
        // showing around it.
        DrawTriangle(c + new Vector2(-s * 0.8f, -s * 0.1f), c + new Vector2(0, s * 0.95f), c + new Vector2(s * 0.8f, -s * 0.1f), rim);
        DrawRectangleRounded(new Rectangle(c.X - s * 0.64f, c.Y - s * 0.7f, s * 1.28f, s * 0.75f), 0.3f, 8, face);
        DrawTriangle(c + new Vector2(-s * 0.64f, -s * 0.1f), c + new Vector2(0, s * 0.72f), c + new Vector2(s * 0.64f, -s * 0.1f), face);
        DrawRectangle((int)(c.X - s * 0.08f), (int)(c.Y - s * 0.62f), (int)MathF.Max(1, s * 0.16f), (int)(s * 1.2f), rim);
    }

    private static void Star(Vector2 c, float s, float a)
    {
        Color gold = A(new Color(255, 205, 50, 255), a);
        for (int i = 0; i < 5; i++)
        {
            // Screen y points down, so minus a quarter turn aims the first tip straight up; the
            // others follow in steps of 72 degrees.
            float t = -MathF.PI / 2 + i * MathF.Tau / 5;
            Vector2 tip = c + new Vector2(MathF.Cos(t), MathF.Sin(t)) * s * 0.95f;
            // 0.63 radians is about 36 degrees, half a step, so neighbouring points meet at the
            // same inner corner.
            Vector2 left = c + new Vector2(MathF.Cos(t - 0.63f), MathF.Sin(t - 0.63f)) * s * 0.4f;
            Vector2 right = c + new Vector2(MathF.Cos(t + 0.63f), MathF.Sin(t + 0.63f)) * s * 0.4f;
            DrawTriangle(tip, left, right, gold);
        }
        // The five triangles leave the middle empty. The disc fills it, and its radius of 0.42
        // just covers the inner corners at 0.4.
        DrawCircleV(c, s * 0.42f, gold);
    }

    private static void ArrowUp(Vector2 c, float s, float a)
    {
        Color green = A(new Color(90, 220, 90, 255), a);
        DrawTriangle(c + new Vector2(0, -s * 0.9f), c + new Vector2(-s * 0.8f, 0), c + new Vector2(s * 0.8f, 0), green);
        // Begins 0.1 above the base of the head, so the shaft's rounded top is hidden inside it.
        DrawRectangleRounded(new Rectangle(c.X - s * 0.32f, c.Y - s * 0.1f, s * 0.64f, s * 0.95f), 0.25f, 6, green);
    }

    private static void Pause(Vector2 c, float s, float a)
    {
        Color white = A(Color.White, a);
        // The bars span -0.6 to -0.2 and 0.2 to 0.6, so the gap is as wide as a bar.
        DrawRectangleRounded(new Rectangle(c.X - s * 0.6f, c.Y - s * 0.7f, s * 0.4f, s * 1.4f), 0.4f, 6, white);
        DrawRectangleRounded(new Rectangle(c.X + s * 0.2f, c.Y - s * 0.7f, s * 0.4f, s * 1.4f), 0.4f, 6, white);
    }

    private static void ArrowDown(Vector2 c, float s, float a)
    {
        Color orange = A(new Color(255, 150, 40, 255), a);
        DrawRectangleRounded(new Rectangle(c.X - s * 0.3f, c.Y - s * 0.9f, s * 0.6f, s * 0.95f), 0.25f, 6, orange);
        DrawTriangle(c + new Vector2(0, s * 0.95f), c + new Vector2(s * 0.85f, 0), c + new Vector2(-s * 0.85f, 0), orange);
    }

    // A side view: barrel, body, grip; long guns get a stock.
    private static void Gun(Vector2 c, float s, float a, float length, float bore, bool stock)
    {
        Color metal = A(new Color(70, 78, 92, 255), a), light = A(new Color(150, 160, 175, 255), a), wood = A(new Color(150, 95, 50, 255), a);
        // Left end of the full length, centred on c. The barrel starts 0.25 further in, leaving
        // that space to the stock.
        float left = c.X - s * length * 0.5f;
        DrawRectangleRounded(new Rectangle(left + s * 0.25f, c.Y - s * 0.35f, s * length * 0.75f, s * bore * 1.6f), 0.4f, 4, metal);
        DrawRectangleRounded(new Rectangle(left + s * 0.25f, c.Y - s * 0.35f, s * length * 0.75f, s * bore * 0.5f), 0.4f, 4, light);
        // Turns around its top left corner, so the lower end swings back, away from the muzzle on
        // the right.
        DrawRectanglePro(new Rectangle(left + s * 0.45f, c.Y - s * 0.1f, s * 0.28f, s * 0.62f), Vector2.Zero, 12f, stock ? wood : metal);
        if (stock)
            DrawTriangle(new Vector2(left, c.Y - s * 0.3f), new Vector2(left + s * 0.32f, c.Y + s * 0.1f), new Vector2(left + s * 0.32f, c.Y - s * 0.38f), wood);
    }

    private static void Cannon(Vector2 c, float s, float a)
    {
        // Pivots near the rear, so the minus 25 degrees raise the muzzle on the right. The wheel
        // drawn next covers part of the rear end.
        DrawRectanglePro(new Rectangle(c.X - s * 0.1f, c.Y, s * 1.3f, s * 0.5f), new Vector2(s * 0.3f, s * 0.25f), -25f, A(new Color(80, 85, 95, 255), a));
        DrawCircleV(c + new Vector2(-s * 0.3f, s * 0.35f), s * 0.42f, A(new Color(150, 95, 50, 255), a));
        DrawCircleV(c + new Vector2(-s * 0.3f, s * 0.35f), s * 0.14f, A(new Color(90, 55, 30, 255), a));
        DrawCircleV(c + new Vector2(s * 0.75f, -s * 0.7f), s * 0.2f, A(new Color(130, 135, 145, 255), a));
    }

    /// <summary>A thin dark outline ring, for icons over busy backgrounds.</summary>
    public static void Ring(Vector2 c, float size, float alpha = 1f) =>
        DrawRing(c, size * 0.46f, size * 0.5f, 0, 360, 32, A(Outline, alpha));
}
