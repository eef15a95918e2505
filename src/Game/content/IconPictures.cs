using System.Numerics;
using Vellora.Engine;

namespace Vellora;

/// <summary>
/// The UI's pictures, drawn in code from signed distance shapes. Most are white on transparent (white even where
/// transparent, so filtering leaves no dark fringe) and take their colour from the image that shows them; the chest
/// and the gauge's fill carry their own colours. Each is made on first use and shared from then on.
/// </summary>
public static class IconPictures
{
    /// <summary>The side of every icon; the gauge's two pictures are <see cref="GaugeSize"/>.</summary>
    public const int IconSize = 192;
    public const int GaugeSize = 256;

    // Shared line weight and the gap a slash cuts out of what it crosses, in pixels at 192.
    private const float Stroke = 14f;
    private const float SlashGap = 7f;

    /// <summary>Every picture by name, with the function that draws it afresh.</summary>
    internal static readonly IReadOnlyDictionary<string, Func<Texture>> Makers = new Dictionary<string, Func<Texture>>
    {
        ["SoundOn"] = () => Icon("sound on", SpeakerShape(), SoundWaves()),
        ["SoundOff"] = () => Icon("sound off", SpeakerShape(), Cross(new Vector2(138, 96), 21f, Stroke)),
        ["MusicOn"] = () => Icon("music on", NotesShape()),
        ["MusicOff"] = () => Icon("music off", Slashed(NotesShape())),
        ["VibrationOn"] = () => Icon("vibration on", PhoneShape(), VibrationMarks()),
        ["VibrationOff"] = () => Icon("vibration off", Slashed(PhoneShape())),
        ["Privacy"] = () => Icon("privacy", ShieldShape()),
        ["Payment"] = () => Icon("payment", BanknoteShape()),
        ["Share"] = () => Icon("share", ShareShape()),
        ["Settings"] = () => Icon("settings", GearShape()),
        ["Home"] = () => Icon("home", HouseShape()),
        ["Chest"] = MakeChest,
        ["Shop"] = () => Icon("shop", ShirtShape()),
        ["Close"] = () => Icon("close", Cross(new Vector2(96, 96), 44f, 18f)),
        ["Check"] = () => Icon("check", CheckShape()),
        ["Play"] = () => Icon("play", PlayShape()),
        ["Star"] = () => Icon("star", StarShape()),
        ["StarEmpty"] = () => Icon("star empty", Outline(StarShape(), 12f)),
        ["GaugeBack"] = () => Icon("gauge back", GaugeBackShape(), size: GaugeSize),
        ["GaugeFill"] = MakeGaugeFill,
    };

    private static readonly Dictionary<string, Lazy<Texture>> Cache =
        Makers.ToDictionary(kv => kv.Key, kv => new Lazy<Texture>(() => Redrawable(kv.Value), LazyThreadSafetyMode.ExecutionAndPublication));

    /// <summary>The picture, able to draw itself again: once the window holds it, its pixels need not stay in memory.</summary>
    internal static Texture Redrawable(Func<Texture> make)
    {
        var first = make();
        return new Texture(first.Name, first.Width, first.Height, first.Pixels, () => make().Pixels) { Smooth = first.Smooth };
    }

    private static Texture Get(string name) => Cache[name].Value;

    /// <summary>A picture by its name in <see cref="Makers"/>, made now if it was not yet.</summary>
    internal static Texture ByName(string name) => Get(name);

    public static Texture SoundOn => Get("SoundOn");
    public static Texture SoundOff => Get("SoundOff");
    public static Texture MusicOn => Get("MusicOn");
    public static Texture MusicOff => Get("MusicOff");
    public static Texture VibrationOn => Get("VibrationOn");
    public static Texture VibrationOff => Get("VibrationOff");
    public static Texture Privacy => Get("Privacy");
    public static Texture Payment => Get("Payment");
    public static Texture Share => Get("Share");
    public static Texture Settings => Get("Settings");
    public static Texture Home => Get("Home");
    /// <summary>In its own colours: brown wood, gold bands.</summary>
    public static Texture Chest => Get("Chest");
    /// <summary>The skins button's shirt.</summary>
    public static Texture Shop => Get("Shop");
    public static Texture Close => Get("Close");
    public static Texture Check => Get("Check");
    public static Texture Play => Get("Play");
    public static Texture Star => Get("Star");
    public static Texture StarEmpty => Get("StarEmpty");
    /// <summary>The immortal gauge's empty ring, 256×256.</summary>
    public static Texture GaugeBack => Get("GaugeBack");
    /// <summary>The immortal gauge's fire ring, 256×256, coloured; meant to be drawn with a radial fill over the back.</summary>
    public static Texture GaugeFill => Get("GaugeFill");

    // ---------------------------------------------------------------- the pictures

    private static Sdf SpeakerShape()
    {
        // A box with a flaring cone, one rounded outline.
        return RoundPolygon(5f, new(32, 76), new(62, 76), new(98, 44), new(98, 148), new(62, 116), new(32, 116));
    }

    private static Sdf SoundWaves()
    {
        var c = new Vector2(100, 96);
        float half = Deg(44);
        return Union(Arc(c, 26f, -half, half, Stroke), Arc(c, 52f, -half, half, Stroke));
    }

    private static Sdf NotesShape()
    {
        // Two heads tilted like handwriting, stems on their right, one thick slanted beam.
        var leftHead = new Vector2(64, 140);
        var rightHead = new Vector2(132, 126);
        var radii = new Vector2(23, 17);
        float tilt = Deg(-22);
        var heads = Union(Ellipse(leftHead, radii, tilt), Ellipse(rightHead, radii, tilt));
        float stemX1 = leftHead.X + 16f, stemX2 = rightHead.X + 16f;
        var stems = Union(Box(new Vector2(stemX1, 96), new Vector2(6, 44)), Box(new Vector2(stemX2, 82), new Vector2(6, 44)));
        var beam = RoundPolygon(2f, new(stemX1 - 6, 48), new(stemX2 + 6, 34), new(stemX2 + 6, 58), new(stemX1 - 6, 72));
        return Union(heads, Union(stems, beam));
    }

    private static Sdf PhoneShape()
    {
        var c = new Vector2(96, 96);
        var body = Outline(RoundBox(c, new Vector2(32, 56), 14f), 12f);
        var speaker = Segment(new Vector2(88, 56), new Vector2(104, 56), 4f);
        var button = Circle(new Vector2(96, 136), 6f);
        return Union(body, Union(speaker, button));
    }

    private static Sdf VibrationMarks()
    {
        Sdf Mark(float x, float h) => Segment(new Vector2(x, 96 - h), new Vector2(x, 96 + h), 6f);
        return Union(Union(Mark(46, 22), Mark(26, 12)), Union(Mark(146, 22), Mark(166, 12)));
    }

    private static Sdf ShieldShape()
    {
        // Sides that bend into a point below, a top that bows up a little; a tick cut out of it.
        var pts = new List<Vector2>();
        const int n = 24;
        for (int i = 0; i <= n; i++)
        {
            float t = i / (float)n;
            pts.Add(new Vector2(150 - 108 * t, 39 - 12 * MathF.Sin(MathF.PI * t))); // top, right to left
        }
        for (int i = 1; i <= n; i++)
        {
            float t = i / (float)n; // left side: a quadratic from the top corner to the point
            var a = new Vector2(42, 39); var b = new Vector2(42, 125); var e = new Vector2(96, 167);
            pts.Add(Vector2.Lerp(Vector2.Lerp(a, b, t), Vector2.Lerp(b, e, t), t));
        }
        int count = pts.Count;
        for (int i = count - 2; i > n; i--) pts.Add(new Vector2(192 - pts[i].X, pts[i].Y)); // mirror the left side
        var shield = RoundPolygon(6f, [.. pts]);
        var tick = Union(Segment(new(68, 95), new(88, 115), 8f), Segment(new(88, 115), new(126, 75), 8f));
        return Subtract(shield, tick);
    }

    private static Sdf BanknoteShape()
    {
        var note = Outline(RoundBox(new Vector2(96, 96), new Vector2(80, 52), 14f), 12f);
        var c = new Vector2(96, 96);
        // The "$": two arcs meeting in the middle make the S, a bar runs through it.
        const float r = 15f, w = 10f;
        var upper = Arc(c - new Vector2(0, r), r, Deg(90), Deg(330), w);
        var lower = Arc(c + new Vector2(0, r), r, Deg(-90), Deg(150), w);
        var s = Union(upper, lower);
        var bar = Segment(c - new Vector2(0, 38), c + new Vector2(0, 38), 4f);
        var dots = Union(Circle(new Vector2(46, 96), 7f), Circle(new Vector2(146, 96), 7f));
        return Union(note, Union(Union(s, bar), dots));
    }

    private static Sdf ShareShape()
    {
        var a = new Vector2(136, 50); var b = new Vector2(56, 96); var e = new Vector2(136, 142);
        const float r = 22f;
        var links = Union(Segment(a, b, 6f), Segment(b, e, 6f));
        return Union(links, Union(Circle(a, r), Union(Circle(b, r), Circle(e, r))));
    }

    private static Sdf GearShape()
    {
        var c = new Vector2(96, 96);
        // One tooth in its own frame (pointing along +x), repeated by folding the angle into its sector.
        var tooth = RoundPolygon(4f, new(48, -17), new(78, -12), new(78, 12), new(48, 17));
        const float sector = MathF.Tau / 8f;
        Sdf teeth = p =>
        {
            var q = p - c;
            float a = MathF.Atan2(q.Y, q.X);
            float k = MathF.Round(a / sector);
            float back = -k * sector;
            var local = new Vector2(q.X * MathF.Cos(back) - q.Y * MathF.Sin(back), q.X * MathF.Sin(back) + q.Y * MathF.Cos(back));
            return tooth(local);
        };
        var body = Circle(c, 58f);
        return Subtract(Union(body, teeth), Circle(c, 24f));
    }

    private static Sdf HouseShape()
    {
        var roof = RoundPolygon(8f, new(96, 26), new(176, 98), new(16, 98));
        var walls = RoundBox(new Vector2(96, 124), new Vector2(52, 44), 8f);
        var chimney = RoundBox(new Vector2(138, 52), new Vector2(10, 22), 3f);
        var door = RoundBox(new Vector2(96, 148), new Vector2(15, 28), 6f);
        return Subtract(Union(Union(roof, walls), chimney), door);
    }

    private static Sdf ShirtShape()
    {
        var shirt = RoundPolygon(5f, new(72, 34), new(120, 34), new(168, 60), new(152, 100), new(136, 92), new(136, 164),
                            new(56, 164), new(56, 92), new(40, 100), new(24, 60));
        var body = Subtract(shirt, Circle(new Vector2(96, 28), 22f));
        var star = Offset(StarPolygon(new Vector2(96, 112), 28f, 12f), 1f);
        return Subtract(body, star);
    }

    private static Sdf CheckShape()
    {
        var a = new Vector2(46, 100); var b = new Vector2(80, 136); var e = new Vector2(148, 60);
        return Union(Segment(a, b, 9f), Segment(b, e, 9f));
    }

    private static Sdf PlayShape() =>
        RoundPolygon(12f, new(50, 26), new(168, 96), new(50, 166));

    private static Sdf StarShape() =>
        Offset(StarPolygon(new Vector2(96, 102), 80f, 36f), 5f);

    private static Sdf GaugeBackShape() => Annulus(new Vector2(128, 128), 80f, 120f);

    private static Texture MakeGaugeFill()
    {
        // A ring of fire: yellow-white at the inside, deep orange outside, with flickering tongues in the colour
        // so it reads as flame rather than a flat band. Inset a little so the back ring frames it.
        var c = new Vector2(128, 128);
        const float inner = 84f, outer = 116f;
        var hot = new Vector4(1f, 0.95f, 0.45f, 1f);
        var mid = new Vector4(1f, 0.72f, 0.12f, 1f);
        var cool = new Vector4(1f, 0.38f, 0.05f, 1f);
        Paint fire = p =>
        {
            var q = p - c;
            float a = MathF.Atan2(q.Y, q.X);
            float t = (q.Length() - inner) / (outer - inner);
            t += 0.08f * MathF.Sin(9f * a) + 0.04f * MathF.Sin(23f * a + 1.3f);
            t = Math.Clamp(t, 0f, 1f);
            return t < 0.5f ? Vector4.Lerp(hot, mid, t * 2f) : Vector4.Lerp(mid, cool, t * 2f - 1f);
        };
        var canvas = new Canvas(GaugeSize, GaugeSize);
        canvas.Fill(Annulus(c, inner, outer), fire);
        return canvas.ToTexture("gauge fill", fire);
    }

    private static Texture MakeChest()
    {
        var wood = Rgb(0x9a, 0x5b, 0x2c);
        var woodDark = Rgb(0x7a, 0x43, 0x1e);
        var edge = Rgb(0x3d, 0x20, 0x10);
        var gold = Rgb(0xf5, 0xc2, 0x3c);
        var goldLight = Rgb(0xff, 0xe2, 0x7a);

        var lidShape = Union(RoundBox(new Vector2(96, 70), new Vector2(74, 32), 26f), Box(new Vector2(96, 88), new Vector2(74, 14)));
        var bodyShape = RoundBox(new Vector2(96, 130), new Vector2(74, 34), 8f);
        var chest = Union(lidShape, bodyShape);
        var inside = Offset(chest, -7f);
        var lidInside = Intersect(inside, HalfBelow(101, flip: true));
        var bodyInside = Intersect(inside, HalfBelow(109));
        // Vertical straps over lid and body, and a rim along the lid's lower edge.
        var straps = Intersect(inside, Union(Box(new Vector2(50, 96), new Vector2(10, 80)), Box(new Vector2(142, 96), new Vector2(10, 80))));
        var rim = Intersect(inside, Box(new Vector2(96, 105), new Vector2(80, 4f)));
        var plank = Intersect(bodyInside, Box(new Vector2(96, 136), new Vector2(80, 2f)));
        var lockPlate = RoundBox(new Vector2(96, 110), new Vector2(17, 20), 6f);
        var keyhole = Union(Circle(new Vector2(96, 106), 5f), Polygon(new(93, 108), new(99, 108), new(101, 121), new(91, 121)));

        var canvas = new Canvas(IconSize, IconSize);
        canvas.Fill(chest, edge);
        canvas.Fill(lidInside, p => Vector4.Lerp(wood, woodDark, Math.Clamp((p.Y - 45f) / 56f, 0f, 1f) * 0.5f));
        canvas.Fill(bodyInside, wood);
        canvas.Fill(plank, woodDark);
        canvas.Fill(straps, edge);
        canvas.Fill(Offset(straps, -3f), p => Vector4.Lerp(goldLight, gold, Math.Clamp((p.Y - 30f) / 60f, 0f, 1f)));
        canvas.Fill(rim, edge);
        canvas.Fill(Offset(rim, -2.5f), gold);
        canvas.Fill(Offset(lockPlate, 3f), edge);
        canvas.Fill(lockPlate, p => Vector4.Lerp(goldLight, gold, Math.Clamp((p.Y - 92f) / 30f, 0f, 1f)));
        canvas.Fill(keyhole, edge);
        return canvas.ToTexture("chest", _ => edge);
    }

    // ---------------------------------------------------------------- composition

    private static Texture Icon(string name, Sdf shape, Sdf? more = null, int size = IconSize)
    {
        var canvas = new Canvas(size, size);
        canvas.Fill(more is null ? shape : Union(shape, more), Vector4.One);
        return canvas.ToTexture(name, _ => Vector4.One);
    }

    /// <summary>A diagonal slash across the picture, with a clear gap cut around it so it reads as "off".</summary>
    private static Sdf Slashed(Sdf shape)
    {
        var a = new Vector2(40, 36); var b = new Vector2(152, 156);
        return Union(Subtract(shape, Segment(a, b, Stroke / 2f + SlashGap)), Segment(a, b, Stroke / 2f));
    }

    private static Sdf Cross(Vector2 c, float half, float width) =>
        Union(Segment(c + new Vector2(-half, -half), c + new Vector2(half, half), width / 2f),
              Segment(c + new Vector2(-half, half), c + new Vector2(half, -half), width / 2f));

    private static Vector4 Rgb(int r, int g, int b) => new(r / 255f, g / 255f, b / 255f, 1f);

    private static float Deg(float degrees) => degrees * MathF.PI / 180f;

    // ---------------------------------------------------------------- the rasteriser

    /// <summary>Signed distance in pixels: negative inside, positive outside.</summary>
    private delegate float Sdf(Vector2 p);

    /// <summary>Straight RGBA in [0, 1] at a point.</summary>
    private delegate Vector4 Paint(Vector2 p);

    /// <summary>Premultiplied RGBA layers painted one over another; each shape's coverage comes from its
    /// distance, a one-pixel ramp across the edge, which is as smooth as supersampling and far cheaper.</summary>
    private sealed class Canvas(int width, int height)
    {
        private readonly Vector4[] _px = new Vector4[width * height];

        public void Fill(Sdf shape, Vector4 colour) => Fill(shape, _ => colour);

        public void Fill(Sdf shape, Paint paint)
        {
            for (int y = 0; y < height; y++)
                for (int x = 0; x < width; x++)
                {
                    var p = new Vector2(x + 0.5f, y + 0.5f);
                    float coverage = Math.Clamp(0.5f - shape(p), 0f, 1f);
                    if (coverage <= 0f) continue;
                    var c = paint(p);
                    float a = c.W * coverage;
                    int i = y * width + x;
                    _px[i] = new Vector4(c.X * a, c.Y * a, c.Z * a, a) + _px[i] * (1f - a);
                }
        }

        /// <summary>Back to straight RGBA8; fully transparent pixels take <paramref name="under"/>'s colour, so
        /// bilinear filtering at the edges blends towards the shape's own colour instead of black.</summary>
        public Texture ToTexture(string name, Paint under)
        {
            var bytes = new byte[width * height * 4];
            for (int y = 0; y < height; y++)
                for (int x = 0; x < width; x++)
                {
                    int i = y * width + x;
                    var c = _px[i];
                    byte alpha = To8(c.W);
                    var rgb = alpha == 0 ? under(new Vector2(x + 0.5f, y + 0.5f)) : c / c.W;
                    bytes[i * 4] = To8(rgb.X);
                    bytes[i * 4 + 1] = To8(rgb.Y);
                    bytes[i * 4 + 2] = To8(rgb.Z);
                    bytes[i * 4 + 3] = alpha;
                }
            return new Texture(name, width, height, bytes);
        }

        private static byte To8(float f) => (byte)Math.Clamp((int)MathF.Round(f * 255f), 0, 255);
    }

    private static Sdf Union(Sdf a, Sdf b) => p => MathF.Min(a(p), b(p));
    private static Sdf Intersect(Sdf a, Sdf b) => p => MathF.Max(a(p), b(p));
    private static Sdf Subtract(Sdf a, Sdf b) => p => MathF.Max(a(p), -b(p));
    /// <summary>Grows a shape by <paramref name="r"/> (shrinks if negative), rounding its corners as it grows.</summary>
    private static Sdf Offset(Sdf a, float r) => p => a(p) - r;
    /// <summary>A band of <paramref name="width"/> just inside the shape's edge, so outline and fill share a silhouette.</summary>
    private static Sdf Outline(Sdf a, float width) => p => MathF.Abs(a(p) + width / 2f) - width / 2f;

    /// <summary>Everything below a line (y greater), or above it when flipped.</summary>
    private static Sdf HalfBelow(float y, bool flip = false) => p => flip ? p.Y - y : y - p.Y;

    private static Sdf Circle(Vector2 c, float r) => p => Vector2.Distance(p, c) - r;

    private static Sdf Annulus(Vector2 c, float inner, float outer) =>
        p => MathF.Abs(Vector2.Distance(p, c) - (inner + outer) / 2f) - (outer - inner) / 2f;

    private static Sdf Box(Vector2 c, Vector2 half) => RoundBox(c, half, 0f);

    private static Sdf RoundBox(Vector2 c, Vector2 half, float radius) => p =>
    {
        var q = Vector2.Abs(p - c) - half + new Vector2(radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
    };

    /// <summary>A line with round caps, <paramref name="r"/> half its width.</summary>
    private static Sdf Segment(Vector2 a, Vector2 b, float r) => p =>
    {
        var ab = b - a;
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + ab * t) - r;
    };

    /// <summary>A round-capped arc of a circle from angle <paramref name="from"/> to <paramref name="to"/>
    /// (radians, y down, so increasing angles turn clockwise on screen).</summary>
    private static Sdf Arc(Vector2 c, float r, float from, float to, float width)
    {
        float sweep = to - from;
        while (sweep < 0) sweep += MathF.Tau;
        var end0 = c + r * new Vector2(MathF.Cos(from), MathF.Sin(from));
        var end1 = c + r * new Vector2(MathF.Cos(from + sweep), MathF.Sin(from + sweep));
        return p =>
        {
            var q = p - c;
            float a = MathF.Atan2(q.Y, q.X) - from;
            a %= MathF.Tau;
            if (a < 0) a += MathF.Tau;
            float d = a <= sweep ? MathF.Abs(q.Length() - r) : MathF.Min(Vector2.Distance(p, end0), Vector2.Distance(p, end1));
            return d - width / 2f;
        };
    }

    /// <summary>An ellipse, turned by <paramref name="angle"/>; the distance is approximate away from the edge
    /// but true enough across it, which is all the coverage needs.</summary>
    private static Sdf Ellipse(Vector2 c, Vector2 radii, float angle)
    {
        float cos = MathF.Cos(angle), sin = MathF.Sin(angle);
        return p =>
        {
            var d = p - c;
            var q = new Vector2(d.X * cos + d.Y * sin, -d.X * sin + d.Y * cos);
            float k0 = (q / radii).Length();
            float k1 = (q / (radii * radii)).Length();
            return k1 == 0f ? -MathF.Min(radii.X, radii.Y) : k0 * (k0 - 1f) / k1;
        };
    }

    /// <summary>The exact distance to a closed polygon (either winding).</summary>
    private static Sdf Polygon(params Vector2[] v) => p =>
    {
        float d = Vector2.DistanceSquared(p, v[0]);
        float s = 1f;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            var e = v[j] - v[i];
            var w = p - v[i];
            var b = w - e * Math.Clamp(Vector2.Dot(w, e) / e.LengthSquared(), 0f, 1f);
            d = MathF.Min(d, b.LengthSquared());
            bool c1 = p.Y >= v[i].Y, c2 = p.Y < v[j].Y, c3 = e.X * w.Y > e.Y * w.X;
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) s = -s;
        }
        return s * MathF.Sqrt(d);
    };

    /// <summary>A polygon with its corners rounded to <paramref name="radius"/>: the polygon is moved in by the
    /// radius along each corner's mitre, then its exact distance grown back out. Inward corners stay sharp.</summary>
    private static Sdf RoundPolygon(float radius, params Vector2[] v)
    {
        float area = 0f;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++) area += v[j].X * v[i].Y - v[i].X * v[j].Y;
        float side = area > 0 ? 1f : -1f; // which hand the inside is on, either winding
        var inset = new Vector2[v.Length];
        for (int i = 0; i < v.Length; i++)
        {
            var prev = v[(i + v.Length - 1) % v.Length];
            var next = v[(i + 1) % v.Length];
            var e1 = Vector2.Normalize(v[i] - prev);
            var e2 = Vector2.Normalize(next - v[i]);
            var n1 = side * new Vector2(-e1.Y, e1.X);
            var n2 = side * new Vector2(-e2.Y, e2.X);
            inset[i] = v[i] + (n1 + n2) * (radius / (1f + Vector2.Dot(n1, n2)));
        }
        return Offset(Polygon(inset), radius);
    }

    /// <summary>A five-pointed star, one point up.</summary>
    private static Sdf StarPolygon(Vector2 c, float outer, float inner)
    {
        var v = new Vector2[10];
        for (int k = 0; k < 10; k++)
        {
            float a = -MathF.PI / 2f + k * MathF.PI / 5f;
            float r = k % 2 == 0 ? outer : inner;
            v[k] = c + r * new Vector2(MathF.Cos(a), MathF.Sin(a));
        }
        return Polygon(v);
    }
}
