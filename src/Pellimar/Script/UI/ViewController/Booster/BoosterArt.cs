/*
 * Builds low-poly solids, flat marks and painted sprites in code, so the visuals need no model or
 * image files. Solids mostly come from Lathe, which spins a profile into triangles; sprites come
 * from Draw, which runs a paint callback on a Skia canvas and copies the pixels into a texture.
 * The shared properties and methods wrap those two in Cached, so the first request pays for the
 * build and later ones get the same instance back. Callers must therefore treat a returned mesh or
 * texture as shared and not alter or dispose it. Unlit, Lathe and Draw themselves build afresh on
 * each call.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using SkiaSharp;

namespace Pellimar;

/// <summary>
/// Meshes, materials and textures of the booster visuals (swap marks, hammer, rockets, lock
/// badges), built in code once per run and shared by every copy.
/// </summary>
public static partial class BoosterArt
{
    /// <summary>
    /// Guards Cache, and stays held while an item is being built, so two threads asking for one key
    /// cannot both build it.
    /// </summary>
    private static readonly object Gate = new();
    /// <summary>
    /// One map holds meshes, textures and the typeface alike, so a key must be unique across all
    /// these kinds: reusing a key for another type makes the cast in Cached throw.
    /// </summary>
    private static readonly Dictionary<string, object> Cache = new();

    /// <summary>
    /// Returns the stored object for the key, or runs make and stores its result. If make throws,
    /// nothing is stored and the next request tries again.
    /// </summary>
    private static T Cached<T>(string key, Func<T> make) where T : class
    {
        // A builder may call Cached again on the same thread, because a C# lock is re-entrant:
        // LockBadge does so when its text asks for BoldFace. A builder that waited on another
        // thread needing this cache would deadlock.
        lock (Gate)
        {
            if (Cache.TryGetValue(key, out var v)) return (T)v;
            var made = make();
            Cache[key] = made;
            return made;
        }
    }

    public static readonly Color Swap = new(0.35f, 0.95f, 1.0f);
    public static readonly Color HammerHead = new(0.62f, 0.66f, 0.74f);
    public static readonly Color HammerBand = new(1.0f, 0.78f, 0.22f);
    public static readonly Color Wood = new(0.72f, 0.44f, 0.22f);
    public static readonly Color RocketBody = new(0.96f, 0.96f, 0.98f);
    public static readonly Color RocketRed = new(0.93f, 0.2f, 0.24f);
    public static readonly Color Fire = new(1.0f, 0.62f, 0.15f);

    /// <summary>A solid of revolution about +z from (radius, z) profile points, bottom to top.</summary>
    public static Mesh Lathe(string name, (float r, float z)[] profile, int segments = 24, Color? color = null)
    {
        // Each pair of neighbouring profile points becomes one band of quads, so a profile with
        // fewer than two points adds no geometry. Bands do not share vertices, which keeps a hard
        // crease between them, while equal normals on either side of a segment edge keep the
        // shading round.
        var b = new MeshBuilder();
        for (int i = 0; i + 1 < profile.Length; i++)
        {
            var (r0, z0) = profile[i];
            var (r1, z1) = profile[i + 1];
            float dz = z1 - z0, dr = r1 - r0;
            for (int k = 0; k < segments; k++)
            {
                float a0 = k * MathF.Tau / segments, a1 = (k + 1) * MathF.Tau / segments;
                var c0 = new Vector2(MathF.Cos(a0), MathF.Sin(a0));
                var c1 = new Vector2(MathF.Cos(a1), MathF.Sin(a1));
                // The normal is the profile's direction turned a quarter, so the order of points
                // decides which side is out. Rising in z gives an outward normal; at constant z, a
                // growing radius faces down and a shrinking one faces up. For the hammer head, (0,
                // -0.5) to (0.2, -0.5) has dz 0 and dr 0.2, so it points to -z. The tiny z term
                // keeps two identical points from normalising a zero vector.
                Vector3 N(Vector2 c) => Vector3.Normalize(new Vector3(c.X * dz, c.Y * dz, -dr) + new Vector3(0, 0, 1e-5f));
                var p00 = new Vector3(c0 * r0, z0);
                var p01 = new Vector3(c1 * r0, z0);
                var p10 = new Vector3(c0 * r1, z1);
                var p11 = new Vector3(c1 * r1, z1);
                int v0 = b.Vertex(p00, N(c0), new(k / (float)segments, 0), color);
                // The far edge uses k + 1 without wrapping, so the last segment ends at u = 1;
                // sharing vertices with segment 0 would squeeze the whole texture backwards into
                // that strip.
                int v1 = b.Vertex(p01, N(c1), new((k + 1) / (float)segments, 0), color);
                int v2 = b.Vertex(p11, N(c1), new((k + 1) / (float)segments, 1), color);
                int v3 = b.Vertex(p10, N(c0), new(k / (float)segments, 1), color);
                var mid = Vector3.Normalize(N(c0) + N(c1));
                // Skips only bands lying wholly on the axis. Where one end has radius 0, as at a
                // cap's centre, one of the two triangles has no area and the other closes the cap.
                if (r0 > 1e-5f || r1 > 1e-5f)
                {
                    b.Triangle(v0, v1, v2, mid);
                    b.Triangle(v0, v2, v3, mid);
                }
            }
        }
        return b.Build(name);
    }

    // ---- rocket: nose toward +z ----

    public static Mesh RocketBodyMesh => Cached("rocket-body", () => Lathe("RocketBody", new[]
    {
        (0.0f, -0.62f), (0.17f, -0.62f), (0.2f, -0.45f), (0.21f, 0.15f), (0.19f, 0.32f), (0.13f, 0.48f), (0.05f, 0.6f), (0.0f, 0.63f),
    }));

    /// <summary>
    /// An open shell that fits over the body when both share an origin: at z 0.3 its radius is
    /// 0.195 against about 0.192 for the body, and its tip reaches 0.635 against 0.63. Changing the
    /// body's upper profile means changing this one too.
    /// </summary>
    public static Mesh RocketNoseMesh => Cached("rocket-nose", () => Lathe("RocketNose", new[]
    {
        (0.195f, 0.3f), (0.14f, 0.47f), (0.06f, 0.59f), (0.0f, 0.635f),
    }));

    public static Mesh RocketFinMesh => Cached("rocket-fin", () => Meshes.Box(new Vector3(0.05f, 0.36f, 0.42f), "RocketFin"));

    /// <summary>
    /// This profile runs down the inside first and then back up the outside, so the first bands
    /// face into the bell and the last faces outward. Its upper end at z -0.58 sits inside the
    /// body, whose base is at -0.62, which hides the open rim.
    /// </summary>
    public static Mesh RocketNozzleMesh => Cached("rocket-nozzle", () => Lathe("RocketNozzle", new[]
    {
        (0.0f, -0.58f), (0.12f, -0.72f), (0.14f, -0.74f), (0.1f, -0.58f),
    }));

    public static Mesh RocketGlowMesh => Cached("rocket-glow", () => Meshes.Cylinder(0.13f, 0.08f, 16, "RocketGlow"));

    // ---- hammer: handle along +y from the grip, head across x ----

    public static Mesh HammerHandleMesh => Cached("hammer-handle", () =>
    {
        // Lathe spins about z, so the mesh itself runs from z 0 at the grip to 1.3; it must be
        // rotated to lie along +y.
        var m = Lathe("HammerHandle", new[] { (0.0f, 0f), (0.075f, 0f), (0.07f, 1.2f), (0.085f, 1.25f), (0.0f, 1.3f) }, 16);
        return m;
    });

    public static Mesh HammerHeadMesh => Cached("hammer-head", () =>
        Lathe("HammerHead", new[] { (0.0f, -0.5f), (0.2f, -0.5f), (0.26f, -0.42f), (0.26f, 0.42f), (0.2f, 0.5f), (0.0f, 0.5f) }, 24));

    /// <summary>
    /// Radius 0.275 against the head's 0.26 lets the band stand 0.015 proud, so the two surfaces do
    /// not coincide.
    /// </summary>
    public static Mesh HammerBandMesh => Cached("hammer-band", () =>
        Lathe("HammerBand", new[] { (0.0f, -0.07f), (0.275f, -0.07f), (0.275f, 0.07f), (0.0f, 0.07f) }, 24));

    // ---- flat marks ----

    public static Mesh HexRingMesh(float across, float width) => Cached($"hex-ring-{across}-{width}", () =>
    {
        // Corners sit at multiples of 60 degrees starting on +x, so across is measured corner to
        // corner and width along a corner's radius. With across 1 and width 0.1 the radii are 0.5
        // and 0.4, and the straight sides are about 0.087 thick. Width must stay below half of
        // across to leave a hole.
        var b = new MeshBuilder();
        float ro = across / 2f, ri = ro - width;
        for (int k = 0; k < 6; k++)
        {
            float a0 = k * MathF.PI / 3f, a1 = (k + 1) * MathF.PI / 3f;
            var o0 = new Vector3(MathF.Cos(a0) * ro, MathF.Sin(a0) * ro, 0);
            var o1 = new Vector3(MathF.Cos(a1) * ro, MathF.Sin(a1) * ro, 0);
            var i0 = new Vector3(MathF.Cos(a0) * ri, MathF.Sin(a0) * ri, 0);
            var i1 = new Vector3(MathF.Cos(a1) * ri, MathF.Sin(a1) * ri, 0);
            b.Quad(o0, o1, i1, i0, -Vector3.UnitZ);
        }
        return b.Build("HexRing");
    });

    /// <summary>Plays a one-shot burst from its start, even when it played before.</summary>
    public static void Restart(Engine.Particles.ParticleSystem? ps)
    {
        if (ps == null) return;
        ps.Stop(true, true);
        ps.Play();
    }

    /// <summary>A burst built on a live object has already fired once on waking: silence it until asked.</summary>
    public static void Silence(Engine.Particles.ParticleSystem ps) => ps.Stop(true, true);

    /// <summary>
    /// Not cached: each call gives the caller a material of its own, so recolouring one does not
    /// touch another. Keep the result instead of calling this repeatedly.
    /// </summary>
    public static Material Unlit(string name, Color c, Texture2D? tex = null) =>
        new(name, c, ShaderKind.Unlit) { Texture = tex, DoubleSided = true };

    // ---- textures ----

    public static Texture2D Draw(string name, int w, int h, Action<SKCanvas> paint)
    {
        // Four bytes a pixel with straight alpha; the buffer below must match this layout. A 160
        // by 200 badge takes 640 bytes a row and 128,000 in all.
        var info = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var surface = SKSurface.Create(info);
        surface.Canvas.Clear(SKColors.Transparent);
        // The surface is disposed when Draw returns, so paint must finish its work here and not
        // keep the canvas.
        paint(surface.Canvas);
        using var image = surface.Snapshot();
        var px = new byte[w * h * 4];
        // ReadPixels writes through a raw address, so the array is pinned to stop the garbage
        // collector moving it. The finally block releases the pin even if reading throws.
        var handle = System.Runtime.InteropServices.GCHandle.Alloc(px, System.Runtime.InteropServices.GCHandleType.Pinned);
        try { image.ReadPixels(info, handle.AddrOfPinnedObject(), info.RowBytes, 0, 0); }
        finally { handle.Free(); }
        return new Texture2D(name, w, h, px);
    }

    /// <summary>
    /// Shared by each text drawing, so users dispose their SKFont but not this face.
    /// </summary>
    public static SKTypeface BoldFace => Cached("face", () =>
    {
        foreach (var family in new[] { "Poppins", "Inter", "Noto Sans", "DejaVu Sans" })
        {
            // Font lookup can answer with a substitute when a family is not installed, so the name
            // is compared before accepting it. The first real match in list order wins.
            var f = SKTypeface.FromFamilyName(family, SKFontStyle.Bold);
            if (f != null && string.Equals(f.FamilyName, family, StringComparison.OrdinalIgnoreCase)) return f;
        }
        return SKTypeface.FromFamilyName("DejaVu Sans", SKFontStyle.Bold) ?? SKTypeface.Default;
    });

    /// <summary>Bold white text with a dark outline, centred at (cx, baseline-centred cy).</summary>
    public static void OutlinedText(SKCanvas canvas, string text, float cx, float cy, float size, SKColor? fillColor = null)
    {
        using var font = new SKFont(BoldFace, size);
        float tw = font.MeasureText(text);
        var m = font.Metrics;
        // Ascent is negative in Skia, so this puts the middle of the ascent-to-descent span on cy.
        // With ascent -40 and descent 10 the baseline lands at cy + 15, and the span runs from cy
        // - 25 to cy + 25.
        float x = cx - tw / 2, y = cy - (m.Descent + m.Ascent) / 2;
        // The stroke straddles the glyph edge and the fill then covers its inner half, so the
        // visible rim is 0.08 of the size, about 3.5 px at size 44. Drawing the fill first would
        // thin the letters.
        using (var outline = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = size * 0.16f, StrokeJoin = SKStrokeJoin.Round, Color = new SKColor(20, 30, 60, 235) })
            canvas.DrawText(text, x, y, font, outline);
        using (var fill = new SKPaint { IsAntialias = true, Color = fillColor ?? SKColors.White })
            canvas.DrawText(text, x, y, font, fill);
    }

    /// <summary>A padlock: gold body with a keyhole and a steel shackle; shackle lifted by <paramref name="open"/> (0..1).</summary>
    public static void Padlock(SKCanvas c, float cx, float cy, float size, float open = 0f)
    {
        float bw = size * 0.78f, bh = size * 0.6f;
        // cy lies near the top of the body, not at the lock's centre: the body spans from cy -
        // 0.06 to cy + 0.54 of size, with the shackle above. For the badge (cy 70, size 120) that
        // is 62.8 to 134.8, just clear of the pill at 138.
        float top = cy - bh * 0.1f;
        var bodyRect = new SKRect(cx - bw / 2, top, cx + bw / 2, top + bh);
        float sw = size * 0.13f;
        float lift = open * size * 0.28f;
        using (var shackle = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = sw, StrokeCap = SKStrokeCap.Round, Color = new SKColor(150, 160, 178) })
        using (var shackleEdge = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = sw + size * 0.05f, StrokeCap = SKStrokeCap.Round, Color = new SKColor(40, 50, 80) })
        {
            float r = bw * 0.3f;
            using var path = new SKPath();
            // The shackle goes up the left leg, over a half circle and down the right. Closed,
            // both legs end slightly below the body's top edge, and the body painted later hides
            // the ends. At open 1 and size 120 the lift is 33.6: the left leg still reaches the
            // body, while the right one ends about 44 px above it.
            path.MoveTo(cx - r, top + sw * 0.2f - lift * 0.2f);
            path.LineTo(cx - r, top - r * 0.55f - lift);
            path.ArcTo(new SKRect(cx - r, top - r * 1.55f - lift, cx + r, top + r * 0.45f - lift), 180, 180, false);
            path.LineTo(cx + r, top + sw * 0.2f - lift * (open > 0 ? 1.4f : 0.2f));
            c.DrawPath(path, shackleEdge);
            c.DrawPath(path, shackle);
        }
        float rad = size * 0.12f;
        using (var edge = new SKPaint { IsAntialias = true, Color = new SKColor(40, 50, 80) })
            c.DrawRoundRect(new SKRect(bodyRect.Left - size * 0.03f, bodyRect.Top - size * 0.03f, bodyRect.Right + size * 0.03f, bodyRect.Bottom + size * 0.03f), rad, rad, edge);
        using (var body = new SKPaint { IsAntialias = true })
        {
            body.Shader = SKShader.CreateLinearGradient(new SKPoint(cx, bodyRect.Top), new SKPoint(cx, bodyRect.Bottom),
                new[] { new SKColor(255, 222, 92), new SKColor(234, 160, 30) }, SKShaderTileMode.Clamp);
            c.DrawRoundRect(bodyRect, rad, rad, body);
        }
        using (var shine = new SKPaint { IsAntialias = true, Color = new SKColor(255, 255, 255, 90) })
            c.DrawRoundRect(new SKRect(bodyRect.Left + size * 0.06f, bodyRect.Top + size * 0.05f, bodyRect.Right - size * 0.06f, bodyRect.Top + bh * 0.3f), rad * 0.6f, rad * 0.6f, shine);
        using (var hole = new SKPaint { IsAntialias = true, Color = new SKColor(90, 55, 10) })
        {
            float hy = bodyRect.MidY;
            c.DrawCircle(cx, hy - size * 0.03f, size * 0.07f, hole);
            c.DrawRect(new SKRect(cx - size * 0.03f, hy - size * 0.03f, cx + size * 0.03f, hy + size * 0.12f), hole);
        }
    }

    /// <summary>The score-lock badge: a padlock over a dark pill with the remaining score.</summary>
    public static Texture2D LockBadge(int count) => Cached("lock-badge-" + count, () => Draw("lock-badge-" + count, 160, 200, c =>
    {
        // Each distinct count leaves its own texture in the cache, so memory grows with the number
        // of different values shown.
        Padlock(c, 80, 70, 120);
        using var pill = new SKPaint { IsAntialias = true, Color = new SKColor(30, 40, 80, 220) };
        // The pill is 56 high with radius 28, giving fully round ends, and its centre (80, 166) is
        // the point the number is centred on; move both together.
        c.DrawRoundRect(new SKRect(14, 138, 146, 194), 28, 28, pill);
        OutlinedText(c, count.ToString(System.Globalization.CultureInfo.InvariantCulture), 80, 166, 44);
    }));

    /// <summary>An open padlock, for the unlock animation.</summary>
    public static Texture2D OpenPadlock => Cached("open-padlock", () => Draw("open-padlock", 160, 160, c => Padlock(c, 80, 90, 120, 1f)));

    /// <summary>A soft glowing ring (particle and flash sprite).</summary>
    public static Texture2D GlowRing => Cached("glow-ring", () => Draw("glow-ring", 128, 128, c =>
    {
        using var p = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 10 };
        p.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 5);
        p.Color = SKColors.White;
        // The stroke's outer edge is at 48 + 5 = 53 px of the 64 available, leaving 11 px for the
        // blur to fade before the texture ends.
        c.DrawCircle(64, 64, 48, p);
    }));

    /// <summary>Two curved arrows chasing each other: the swap mark.</summary>
    public static Texture2D SwapArrows => Cached("swap-arrows", () => Draw("swap-arrows", 192, 192, c =>
    {
        void Arrow(float start, SKColor col)
        {
            using var edge = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 26, StrokeCap = SKStrokeCap.Round, Color = new SKColor(20, 40, 80, 230) };
            using var fill = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 16, StrokeCap = SKStrokeCap.Round, Color = col };
            var rect = new SKRect(36, 36, 156, 156);
            using var arc = new SKPath();
            arc.AddArc(rect, start, 130);
            c.DrawPath(arc, edge);
            c.DrawPath(arc, fill);
            // Skia angles grow clockwise because y points down. For start 200 the arc ends at 330
            // degrees, with its tip near (148, 66) and dir (0.5, 0.87), the direction of travel;
            // side points outward from the centre. The head reaches 30 px past the tip, and its
            // base sits 4 px behind it to overlap the arc's end.
            float end = (start + 130) * MathF.PI / 180f;
            var tip = new SKPoint(96 + MathF.Cos(end) * 60, 96 + MathF.Sin(end) * 60);
            var dir = new SKPoint(-MathF.Sin(end), MathF.Cos(end));
            var side = new SKPoint(MathF.Cos(end), MathF.Sin(end));
            using var head = new SKPath();
            head.MoveTo(tip.X + dir.X * 30, tip.Y + dir.Y * 30);
            head.LineTo(tip.X + side.X * 24 - dir.X * 4, tip.Y + side.Y * 24 - dir.Y * 4);
            head.LineTo(tip.X - side.X * 24 - dir.X * 4, tip.Y - side.Y * 24 - dir.Y * 4);
            head.Close();
            using var headEdge = new SKPaint { IsAntialias = true, Style = SKPaintStyle.StrokeAndFill, StrokeWidth = 6, StrokeJoin = SKStrokeJoin.Round, Color = new SKColor(20, 40, 80, 230) };
            c.DrawPath(head, headEdge);
            using var headFill = new SKPaint { IsAntialias = true, Color = col };
            c.DrawPath(head, headFill);
        }
        // The starts differ by 180 degrees, so the arrows mirror each other through the centre.
        // Each sweeps 130 degrees, leaving two 50-degree gaps for the heads; a longer sweep would
        // run them into the next tail.
        Arrow(200, new SKColor(90, 240, 255));
        Arrow(20, new SKColor(255, 214, 80));
    }));
}
