/*
 * Paints the garage's small pictures in code, with no image files read here. Each picture method
 * makes a Painter, lays shapes on it from back to front, and ends with its Texture(), which turns
 * the float pixels into bytes. Circle, Ellipse, Ring, Box, Line and Polygon each hand Fill a
 * bounding box and a signed-distance function, and Fill alone writes pixels; Gear is built from
 * Circle and Line. Coordinates are pixels from the top left with y growing downward, so a later
 * call covers an earlier one and a smaller y is higher up. Nothing is cached: a second call builds
 * a second texture.
 */
using System.Numerics;
using Korvastad.Engine.Core;
using Korvastad.Engine.Rendering;

namespace Korvastad.Garage;

/// <summary>
/// The garage's pictures, drawn by the game itself: the two avatars, the page icons, the tab icons, the
/// part-drop pictures, the wallet icons and the marks on the tuning options. Each is painted from a few
/// smooth shapes onto a small square, so it stays sharp at the sizes the interface shows it.
/// </summary>
internal static class GaragePictures
{
    /// <summary>
    /// Side of the square in pixels. The shape coordinates in the picture methods are written out
    /// for 128 and do not scale, so another size would crop the drawings or leave an empty margin.
    /// </summary>
    public const int Size = 128;

    private static readonly Color Skin = new(0.96f, 0.78f, 0.62f);
    private static readonly Color HairDark = new(0.22f, 0.14f, 0.08f);
    private static readonly Color HairLight = new(0.55f, 0.32f, 0.12f);
    /// <summary>
    /// Besides being the light drawing colour, this value is a switch: Rim compares its tyre
    /// argument with it to choose the light icon look.
    /// </summary>
    private static readonly Color Ink = new(0.93f, 0.95f, 0.98f);
    private static readonly Color Tyre = new(0.1f, 0.1f, 0.11f);
    private static readonly Color Gold = new(1f, 0.8f, 0.2f);
    private static readonly Color GoldDark = new(0.78f, 0.55f, 0.08f);

    /// <summary>The rim colour of wheel sets 1 to 5 (index 0 unused), shared with the wheels on the cars.</summary>
    public static readonly Color[] RimColours =
    [
        default,
        new(0.72f, 0.74f, 0.77f),
        new(0.09f, 0.09f, 0.1f),
        new(0.95f, 0.72f, 0.18f),
        new(0.85f, 0.12f, 0.1f),
        new(0.25f, 0.6f, 0.95f),
    ];

    /// <summary>How many spokes each wheel set's rim has.</summary>
    public static readonly int[] RimSpokes = [0, 4, 5, 6, 3, 10];

    /// <summary>
    /// The order of calls makes the portrait: disc, shoulders, neck, head, then hair and face on
    /// top. The shoulder ellipse is centred on the bottom edge at y 128, so only its upper half
    /// lands in the picture and Fill cuts off the rest.
    /// </summary>
    public static Texture AvatarMan()
    {
        var p = new Painter("avatar_man");
        p.Circle(64, 64, 62, new Color(0.2f, 0.42f, 0.75f));
        p.Ellipse(64, 128, 50, 34, new Color(0.12f, 0.2f, 0.36f));
        p.Box(56, 76, 72, 98, 4, Skin);
        p.Circle(64, 56, 26, Skin);
        p.Ellipse(64, 38, 27, 14, HairDark);
        p.Box(38, 36, 46, 56, 4, HairDark);
        p.Box(82, 36, 90, 56, 4, HairDark);
        p.Circle(55, 58, 3, Tyre);
        p.Circle(73, 58, 3, Tyre);
        p.Line(57, 70, 71, 70, 2.5f, new Color(0.7f, 0.35f, 0.3f));
        return p.Texture();
    }

    /// <summary>
    /// The hair takes two steps: the long box goes down before the head, so the face covers its
    /// middle, and the ellipse goes on after the head to form the fringe. Drawing both at once
    /// would hide the face or lose the fringe.
    /// </summary>
    public static Texture AvatarWoman()
    {
        var p = new Painter("avatar_woman");
        p.Circle(64, 64, 62, new Color(0.78f, 0.32f, 0.52f));
        p.Box(34, 44, 94, 112, 24, HairLight);
        p.Ellipse(64, 128, 48, 32, new Color(0.45f, 0.12f, 0.3f));
        p.Box(56, 76, 72, 98, 4, Skin);
        p.Circle(64, 58, 25, Skin);
        p.Ellipse(64, 38, 30, 15, HairLight);
        p.Circle(55, 60, 3, Tyre);
        p.Circle(73, 60, 3, Tyre);
        p.Line(57, 71, 71, 71, 2.5f, new Color(0.85f, 0.2f, 0.3f));
        return p.Texture();
    }

    /// <summary>A garage with its door down: the main page and the garage button in the city.</summary>
    public static Texture GarageIcon()
    {
        var p = new Painter("icon_garage");
        p.Polygon(Ink, new(10, 56), new(64, 14), new(118, 56));
        p.Box(20, 52, 108, 114, 4, Ink);
        var door = new Color(0.2f, 0.26f, 0.34f);
        p.Box(34, 66, 94, 114, 3, door);
        for (int i = 0; i < 4; i++)
        {
            // The slats sit at y 74, 85, 96 and 107, which keeps all four inside the door's span
            // of 66 to 114.
            p.Line(38, 74 + (i * 11), 90, 74 + (i * 11), 2.5f, Ink);
        }

        return p.Texture();
    }

    /// <summary>An arrow going up over rising bars: the upgrades page.</summary>
    public static Texture UpgradeIcon()
    {
        var p = new Painter("icon_upgrades");
        p.Box(16, 88, 36, 116, 4, Ink);
        p.Box(46, 72, 66, 116, 4, Ink);
        p.Box(76, 56, 96, 116, 4, Ink);
        p.Line(20, 66, 96, 20, 8, new Color(0.45f, 0.9f, 0.4f));
        p.Polygon(new Color(0.45f, 0.9f, 0.4f), new(78, 10), new(116, 10), new(104, 44));
        return p.Texture();
    }

    /// <summary>A spanner: the tuning page.</summary>
    public static Texture TuningIcon()
    {
        var p = new Painter("icon_tuning");
        p.Line(30, 98, 84, 44, 16, Ink);
        p.Circle(90, 38, 26, Ink);
        // The default colour has zero alpha, so this circle and the box after it rub out the
        // spanner's jaw instead of painting it. They must follow the head they cut into; anything
        // painted there later would fill the gap again.
        p.Circle(100, 28, 13, default);
        p.Box(92, 14, 124, 30, 0, default);
        p.Circle(30, 98, 12, Ink);
        return p.Texture();
    }

    /// <summary>
    /// Passing Ink as the tyre selects Rim's light version. The five spokes are this icon's own
    /// choice; RimSpokes gives set 1, whose colour is used here, four.
    /// </summary>
    public static Texture WheelIcon() => Rim("icon_wheel", RimColours[1], 5, Ink);

    /// <summary>Three drops of paint.</summary>
    public static Texture ColourIcon()
    {
        var p = new Painter("icon_colour");
        p.Circle(44, 50, 24, new Color(0.95f, 0.25f, 0.2f));
        p.Circle(84, 50, 24, new Color(0.25f, 0.55f, 1f));
        p.Circle(64, 86, 24, new Color(1f, 0.85f, 0.2f));
        return p.Texture();
    }

    /// <summary>A side window, half of it tinted.</summary>
    public static Texture TintIcon()
    {
        var p = new Painter("icon_tint");
        p.Polygon(Ink, new(14, 100), new(36, 30), new(114, 30), new(114, 100));
        p.Polygon(new Color(0.15f, 0.2f, 0.28f), new(22, 94), new(40, 36), new(108, 36), new(108, 94));
        // Covers only the left part of the dark pane, up to x 64, so the right part stays tinted.
        // It shares the pane's left corners and must be painted after it.
        p.Polygon(new Color(0.7f, 0.85f, 1f), new(22, 94), new(40, 36), new(64, 36), new(64, 94));
        return p.Texture();
    }

    /// <summary>A coil spring between two plates.</summary>
    public static Texture SuspensionIcon()
    {
        var p = new Painter("icon_suspension");
        p.Box(26, 12, 102, 24, 4, Ink);
        p.Box(26, 104, 102, 116, 4, Ink);
        // Starts at the underside of the upper plate. Five turns of 16 pixels bring y from 24 to
        // 104, exactly the top of the lower plate, so a change to the number of turns or their
        // height needs the plates moved too.
        float y = 24;
        for (int i = 0; i < 5; i++)
        {
            p.Line(40, y, 88, y + 8, 7, Ink);
            p.Line(88, y + 8, 40, y + 16, 7, Ink);
            y += 16;
        }

        return p.Texture();
    }

    /// <summary>A car from the side on its wheels: 1 neutral, 2 lowered, 3 raised.</summary>
    public static Texture RideHeight(int kind)
    {
        var p = new Painter("ride_height" + kind);
        // Added to the body's y, so a positive value lowers the car: its underside is at 86 when
        // neutral, 94 for kind 2 and 74 for kind 3. Any other kind counts as neutral. The wheels
        // do not take the offset and stay on the road, whose top is at 104.
        float lift = kind switch { 2 => 8f, 3 => -12f, _ => 0f };
        p.Box(4, 104, 124, 110, 2, new Color(0.55f, 0.58f, 0.62f));
        p.Box(10, 62 + lift, 118, 86 + lift, 8, Ink);
        p.Polygon(Ink, new(34, 64 + lift), new(46, 40 + lift), new(86, 40 + lift), new(100, 64 + lift));
        p.Circle(34, 88, 15, Tyre);
        p.Circle(94, 88, 15, Tyre);
        p.Circle(34, 88, 6, RimColours[1]);
        p.Circle(94, 88, 6, RimColours[1]);
        return p.Texture();
    }

    /// <summary>
    /// Style 2, the wing on two posts, stands for spoilers in general.
    /// </summary>
    public static Texture SpoilerIcon() => Spoiler("icon_spoiler", 2, Ink);

    /// <summary>The boot lid bare, crossed out: no spoiler.</summary>
    public static Texture NoSpoiler()
    {
        var p = new Painter("no_spoiler");
        // Same box and colour as the boot lid in Spoiler, so this picture lines up with the
        // spoiler pictures; change the two together.
        p.Box(6, 92, 122, 120, 8, new Color(0.55f, 0.58f, 0.62f));
        var cross = new Color(0.9f, 0.25f, 0.2f);
        p.Line(40, 24, 88, 72, 10, cross);
        p.Line(88, 24, 40, 72, 10, cross);
        return p.Texture();
    }

    /// <summary>
    /// The set indexes both rim tables, so it must be 1 to 5: above 5 throws, and 0 would pass a
    /// clear rim colour, which erases a ring and a hub out of the tyre.
    /// </summary>
    public static Texture DropWheel(int set) => Rim("drop_wheel" + set, RimColours[set], RimSpokes[set], Tyre);

    /// <summary>
    /// Styles 1 and 2 have drawings of their own; any other number gets the tall wing with end
    /// plates, though the texture name still carries the number given.
    /// </summary>
    public static Texture DropSpoiler(int spoiler) => Spoiler("drop_spoiler" + spoiler, spoiler, new Color(0.9f, 0.2f, 0.15f));

    /// <summary>A gold coin: money.</summary>
    public static Texture MoneyIcon()
    {
        var p = new Painter("icon_money");
        p.Circle(64, 64, 58, GoldDark);
        p.Circle(64, 64, 50, Gold);
        p.Ring(64, 64, 38, 4, GoldDark);
        p.Box(56, 40, 72, 88, 3, GoldDark);
        return p.Texture();
    }

    /// <summary>A gear: gold parts.</summary>
    public static Texture GoldPartIcon()
    {
        var p = new Painter("icon_gold_part");
        p.Gear(64, 64, 44, 58, 8, new Color(1f, 0.62f, 0.12f));
        p.Circle(64, 64, 18, new Color(0.35f, 0.2f, 0.05f));
        return p.Texture();
    }

    public static Texture SettingsIcon()
    {
        var p = new Painter("icon_settings");
        p.Gear(64, 64, 40, 56, 8, Ink);
        p.Circle(64, 64, 18, new Color(0.2f, 0.26f, 0.34f));
        return p.Texture();
    }

    /// <summary>A shopping bag: the shop.</summary>
    public static Texture ShopIcon()
    {
        var p = new Painter("icon_shop");
        // A whole ring, of which only the upper arc remains as the bag's handle, because the bag
        // painted next covers everything from y 44 down.
        p.Ring(64, 42, 22, 8, Ink);
        p.Box(20, 44, 108, 116, 10, Ink);
        p.Circle(46, 60, 5, new Color(0.2f, 0.26f, 0.34f));
        p.Circle(82, 60, 5, new Color(0.2f, 0.26f, 0.34f));
        return p.Texture();
    }

    /// <summary>A padlock: a part not yet found in the city.</summary>
    public static Texture LockMark()
    {
        var p = new Painter("mark_lock");
        // The shackle is also a full ring: the body starts at y 52, just below the ring's centre,
        // and hides the lower half.
        p.Ring(64, 50, 26, 10, new Color(0.75f, 0.77f, 0.8f));
        p.Box(26, 52, 102, 116, 10, new Color(0.95f, 0.7f, 0.15f));
        p.Circle(64, 78, 9, new Color(0.3f, 0.2f, 0.05f));
        p.Box(60, 80, 68, 100, 3, new Color(0.3f, 0.2f, 0.05f));
        return p.Texture();
    }

    /// <summary>A tick in a green disc: the option on the car now.</summary>
    public static Texture OkMark()
    {
        var p = new Painter("mark_ok");
        p.Circle(64, 64, 58, new Color(0.2f, 0.72f, 0.3f));
        // The two strokes of the tick share the point (56, 86). Line rounds its ends, so they join
        // there without a notch.
        p.Line(36, 66, 56, 86, 12, Color.White);
        p.Line(56, 86, 94, 44, 12, Color.White);
        return p.Texture();
    }

    /// <summary>
    /// Draws a wheel face on: tyre, inner disc, rim band, spokes, hub. The tyre argument is only
    /// compared with Ink and is never painted as given, so any colour other than Ink yields the
    /// same dark tyre.
    /// </summary>
    private static Texture Rim(string name, Color rim, int spokes, Color tyre)
    {
        var p = new Painter(name);
        p.Circle(64, 64, 60, tyre == Ink ? Ink : Tyre);
        p.Circle(64, 64, 50, tyre == Ink ? new Color(0.2f, 0.26f, 0.34f) : new Color(0.2f, 0.2f, 0.22f));
        p.Ring(64, 64, 42, 7, rim);
        for (int i = 0; i < spokes; i++)
        {
            // The first spoke points right and the others follow at equal angles, so four spokes
            // stand at 0, 90, 180 and 270 degrees. Each ends at radius 42, the middle of the rim
            // band, so it meets the band without a gap. Above six spokes they are drawn thinner to
            // keep the openings between them visible.
            float angle = MathF.Tau * i / spokes;
            p.Line(64, 64, 64 + (MathF.Cos(angle) * 42), 64 + (MathF.Sin(angle) * 42), spokes > 6 ? 4f : 8f, rim);
        }

        p.Circle(64, 64, 12, rim);
        return p.Texture();
    }

    /// <summary>
    /// Draws the boot lid, then the spoiler that the style selects. Posts come before the wing so
    /// that its blade hides their tops; the end plates of the tall wing come last because they
    /// stand in front of its tips.
    /// </summary>
    private static Texture Spoiler(string name, int style, Color wing)
    {
        var p = new Painter(name);
        var post = new Color(0.25f, 0.27f, 0.3f);
        var body = new Color(0.55f, 0.58f, 0.62f);
        p.Box(6, 92, 122, 120, 8, body);
        switch (style)
        {
            case 1:
                p.Polygon(wing, new(14, 92), new(114, 92), new(104, 74), new(24, 80));
                break;
            case 2:
                p.Box(30, 56, 40, 94, 2, post);
                p.Box(88, 56, 98, 94, 2, post);
                p.Polygon(wing, new(8, 60), new(120, 60), new(116, 44), new(12, 50));
                break;
            default:
                p.Box(34, 36, 44, 94, 2, post);
                p.Box(84, 36, 94, 94, 2, post);
                p.Polygon(wing, new(4, 42), new(124, 42), new(120, 22), new(8, 30));
                p.Box(4, 16, 12, 52, 2, post);
                p.Box(116, 16, 124, 52, 2, post);
                break;
        }

        return p.Texture();
    }

    /// <summary>Paints smooth shapes onto a square picture: every edge is blended over one pixel.</summary>
    private sealed class Painter(string name)
    {
        /// <summary>
        /// Four floats per pixel, red, green, blue and alpha, row by row from the top. Colour is
        /// not multiplied by alpha. All values start at zero, so whatever no shape touches stays
        /// transparent.
        /// </summary>
        private readonly float[] _rgba = new float[Size * Size * 4];

        /// <summary>
        /// Scales each channel to 0 to 255, rounding before the cast because a cast alone would cut
        /// the fraction off. The float pixels are only read, so the shapes stay as they were
        /// painted.
        /// </summary>
        public Texture Texture()
        {
            var bytes = new byte[_rgba.Length];
            for (int i = 0; i < bytes.Length; i++)
            {
                bytes[i] = (byte)Math.Clamp(MathF.Round(_rgba[i] * 255f), 0f, 255f);
            }

            return new Texture(name, Size, Size, bytes);
        }

        public void Circle(float x, float y, float r, Color c) =>
            Fill(x - r, y - r, x + r, y + r, c, (px, py) => Vector2.Distance(new Vector2(px, py), new Vector2(x, y)) - r);

        /// <summary>
        /// The distance is an approximation: the scaled length less one, times the shorter radius.
        /// It is exact along the short axis but too small along the long one. With radii 50 and 34,
        /// a point 1 pixel beyond the long end gives 0.02 * 34 = 0.68, so the edge there is
        /// slightly softer. Both radii must be above zero, as they are divisors.
        /// </summary>
        public void Ellipse(float x, float y, float rx, float ry, Color c) =>
            Fill(x - rx, y - ry, x + rx, y + ry, c, (px, py) =>
            {
                float k = new Vector2((px - x) / rx, (py - y) / ry).Length();
                return (k - 1f) * MathF.Min(rx, ry);
            });

        /// <summary>
        /// The radius runs to the middle of the band and the width is the whole band: radius 42
        /// with width 7 paints from 38.5 to 45.5.
        /// </summary>
        public void Ring(float x, float y, float r, float width, Color c) =>
            Fill(x - r - width, y - r - width, x + r + width, y + r + width, c, (px, py) =>
                MathF.Abs(Vector2.Distance(new Vector2(px, py), new Vector2(x, y)) - r) - (width * 0.5f));

        /// <summary>
        /// Shrinks the box by the corner radius to a core, measures the distance to that core and
        /// takes the radius off again, which rounds the corners. For the box 20, 44 to 108, 116
        /// with radius 10, the core reaches 34 to each side of x 64, so the point (109, 80) gives
        /// 45 - 34 - 10 = 1 pixel outside. The radius must not exceed half the shorter side, or the
        /// core turns negative.
        /// </summary>
        public void Box(float x0, float y0, float x1, float y1, float radius, Color c)
        {
            float cx = (x0 + x1) * 0.5f;
            float cy = (y0 + y1) * 0.5f;
            float hx = ((x1 - x0) * 0.5f) - radius;
            float hy = ((y1 - y0) * 0.5f) - radius;
            Fill(x0, y0, x1, y1, c, (px, py) =>
            {
                float dx = MathF.Abs(px - cx) - hx;
                float dy = MathF.Abs(py - cy) - hy;
                float outside = new Vector2(MathF.Max(dx, 0f), MathF.Max(dy, 0f)).Length();
                return outside + MathF.Min(MathF.Max(dx, dy), 0f) - radius;
            });
        }

        public void Line(float x0, float y0, float x1, float y1, float width, Color c)
        {
            var a = new Vector2(x0, y0);
            var b = new Vector2(x1, y1);
            float half = width * 0.5f;
            Fill(MathF.Min(x0, x1) - half, MathF.Min(y0, y1) - half, MathF.Max(x0, x1) + half, MathF.Max(y0, y1) + half, c, (px, py) =>
            {
                var p = new Vector2(px, py);
                var ab = b - a;
                // Position of the nearest point along the line, 0 at the start and 1 at the end.
                // Clamping it makes the ends round, reaching half the width past each endpoint. A
                // line of no length uses 0, which avoids dividing by zero and paints a disc.
                float t = ab.LengthSquared() > 0f ? Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f) : 0f;
                return Vector2.Distance(p, a + (ab * t)) - half;
            });
        }

        /// <summary>A convex polygon, its corners in either winding.</summary>
        public void Polygon(Color c, params Vector2[] corners)
        {
            float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
            float area = 0f;
            for (int i = 0; i < corners.Length; i++)
            {
                var p = corners[i];
                var q = corners[(i + 1) % corners.Length];
                area += (p.X * q.Y) - (q.X * p.Y);
                minX = MathF.Min(minX, p.X);
                minY = MathF.Min(minY, p.Y);
                maxX = MathF.Max(maxX, p.X);
                maxY = MathF.Max(maxY, p.Y);
            }

            // The sign of the summed area tells the winding, and flips the edge normals so that
            // they point outward either way. The garage roof sums to 4536 and keeps them; the low
            // spoiler of style 1 sums to -2700 and turns them round.
            float sign = area >= 0f ? 1f : -1f;
            Fill(minX, minY, maxX, maxY, c, (px, py) =>
            {
                // The largest distance to any edge line is negative only when the point is inside
                // all of them, which is why the shape must be convex: a dent would be cut wrongly.
                // Neighbouring corners must differ, since an edge of no length has no direction to
                // normalize.
                float d = float.MinValue;
                for (int i = 0; i < corners.Length; i++)
                {
                    var p = corners[i];
                    var edge = corners[(i + 1) % corners.Length] - p;
                    var normal = Vector2.Normalize(new Vector2(edge.Y, -edge.X)) * sign;
                    d = MathF.Max(d, Vector2.Dot(new Vector2(px, py) - p, normal));
                }

                return d;
            });
        }

        /// <summary>
        /// Each tooth is a thick line starting 4 pixels inside the disc, so no seam shows at its
        /// root. Its round end adds 7 to the end point at outer - 5, so the tip reaches outer + 2:
        /// 60 for an outer radius of 58, still within the 64 from centre to edge.
        /// </summary>
        public void Gear(float x, float y, float inner, float outer, int teeth, Color c)
        {
            Circle(x, y, inner, c);
            for (int i = 0; i < teeth; i++)
            {
                float angle = MathF.Tau * i / teeth;
                var dir = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
                var from = new Vector2(x, y) + (dir * (inner - 4f));
                var to = new Vector2(x, y) + (dir * (outer - 5f));
                Line(from.X, from.Y, to.X, to.Y, 14f, c);
            }
        }

        /// <summary>Blends the colour where the signed distance (pixels, negative inside) covers a pixel; a clear colour erases.</summary>
        private void Fill(float x0, float y0, float x1, float y1, Color c, Func<float, float, float> distance)
        {
            // The area is widened by a pixel for the blended edge and then clamped to the picture,
            // so shapes may run over the border without writing outside the array.
            int fromX = Math.Max(0, (int)MathF.Floor(x0) - 1);
            int fromY = Math.Max(0, (int)MathF.Floor(y0) - 1);
            int toX = Math.Min(Size - 1, (int)MathF.Ceiling(x1) + 1);
            int toY = Math.Min(Size - 1, (int)MathF.Ceiling(y1) + 1);
            bool erase = c.A <= 0f;
            for (int py = fromY; py <= toY; py++)
            {
                for (int px = fromX; px <= toX; px++)
                {
                    // Measured at the pixel's centre. An edge right through the centre gives 0.5,
                    // half a pixel or more inside gives full cover, and half a pixel or more
                    // outside gives none.
                    float cover = Math.Clamp(0.5f - distance(px + 0.5f, py + 0.5f), 0f, 1f);
                    if (cover <= 0f)
                    {
                        continue;
                    }

                    int i = ((py * Size) + px) * 4;
                    if (erase)
                    {
                        // Only alpha is lowered; the old colour stays in the array, but the blend
                        // below weighs it by its alpha, so a fully erased pixel does not tint what
                        // is painted over it.
                        _rgba[i + 3] *= 1f - cover;
                        continue;
                    }

                    float a = cover * c.A;
                    float outA = a + (_rgba[i + 3] * (1f - a));
                    if (outA <= 0f)
                    {
                        continue;
                    }

                    // Both colours are weighted by their alpha and divided by the new one. An
                    // opaque red at half cover on an empty pixel keeps red at 1 and only alpha
                    // becomes 0.5, so edges get no dark fringe. Alpha is stored last because these
                    // three lines still need the old value.
                    _rgba[i] = ((c.R * a) + (_rgba[i] * _rgba[i + 3] * (1f - a))) / outA;
                    _rgba[i + 1] = ((c.G * a) + (_rgba[i + 1] * _rgba[i + 3] * (1f - a))) / outA;
                    _rgba[i + 2] = ((c.B * a) + (_rgba[i + 2] * _rgba[i + 3] * (1f - a))) / outA;
                    _rgba[i + 3] = outA;
                }
            }
        }
    }
}
