using System.Numerics;
using Engine;
using Engine.Rendering;
using SkiaSharp;

namespace Pellimar;

/// <summary>Small mesh and texture builders for the blockers, on top of the engine's primitives.</summary>
public static partial class BlockerMeshes
{
    public const float PieceCorners = 1.904f, PieceFlats = 1.745f, Thick = 0.221f;

    /// <summary>A thin hexagonal disc, the plate's layer.</summary>
    public static Mesh Disc(float scale, float height, Color top, Color rim, Color side) => Meshes.HexPrism(new HexPrismShape
    {
        AcrossCorners = PieceCorners * scale, AcrossFlats = PieceFlats * scale, Height = height, Bevel = height * 0.35f,
        TopColor = top, RimColor = rim, RimWidth = 0.2f * scale, SideColor = side,
    }, "PlateDisc");

    /// <summary>Bars standing at the given angles on a circle, one mesh, unit height (scaled by the holder).</summary>
    public static Mesh Bars(float radius, float barRadius, IEnumerable<float> anglesDeg, string name)
    {
        var b = new MeshBuilder();
        var bar = Meshes.Cylinder(barRadius, 1f, 8, "Bar");
        foreach (var a in anglesDeg)
        {
            float r = a * MathUtil.Deg2Rad;
            b.Append(bar, Matrix4x4.CreateTranslation(MathF.Cos(r) * radius, MathF.Sin(r) * radius, 0));
        }
        return b.Build(name);
    }

    /// <summary>
    /// Bars standing on the outline of a flat-topped hexagon (corner radius given) at the given
    /// angles, one mesh, unit height: every bar stays inside the hexagon whatever its angle.
    /// </summary>
    public static Mesh HexBars(float cornerRadius, float barRadius, IEnumerable<float> anglesDeg, string name)
    {
        var b = new MeshBuilder();
        var bar = Meshes.Cylinder(barRadius, 1f, 8, "Bar");
        float apothem = cornerRadius * MathF.Sqrt(3f) / 2f - barRadius;
        foreach (var a in anglesDeg)
        {
            float local = ((a % 60f) + 60f) % 60f - 30f;
            float r = apothem / MathF.Cos(local * MathUtil.Deg2Rad);
            float rad = a * MathUtil.Deg2Rad;
            b.Append(bar, Matrix4x4.CreateTranslation(MathF.Cos(rad) * r, MathF.Sin(rad) * r, 0));
        }
        return b.Build(name);
    }

    /// <summary>A box whose near face (−z) sits at z = −depth and far face at 0, like the prisms.</summary>
    public static Mesh StandingBox(Vector3 size, string name)
    {
        var b = new MeshBuilder();
        b.Append(Meshes.Box(size), Matrix4x4.CreateTranslation(0, 0, -size.Z / 2f));
        return b.Build(name);
    }

    /// <summary>A die: a rounded-looking cube with pips, faces 1 (−z), 2 (+x), 3 (−y), 4 (+y), 5 (−x), 6 (+z).</summary>
    public static Mesh Die(float size, Color body, Color pip)
    {
        var b = new MeshBuilder();
        var cube = Meshes.Box(new Vector3(size));
        b.Append(cube, Matrix4x4.Identity, body);
        // Chamfer look: a slightly smaller cube rotated 45° on each axis would be too busy; soft edges come from the light.
        var dot = Meshes.Cylinder(size * 0.09f, size * 0.02f, 10, "Pip");
        float h = size / 2f + 0.001f, o = size * 0.26f;
        Vector2[][] layouts =
        {
            new[] { Vector2.Zero },
            new[] { new Vector2(-o, -o), new Vector2(o, o) },
            new[] { new Vector2(-o, -o), Vector2.Zero, new Vector2(o, o) },
            new[] { new Vector2(-o, -o), new Vector2(o, -o), new Vector2(-o, o), new Vector2(o, o) },
            new[] { new Vector2(-o, -o), new Vector2(o, -o), Vector2.Zero, new Vector2(-o, o), new Vector2(o, o) },
            new[] { new Vector2(-o, -o), new Vector2(o, -o), new Vector2(-o, 0), new Vector2(o, 0), new Vector2(-o, o), new Vector2(o, o) },
        };
        // Each face: the rotation that turns −z (the pip's rise direction) into the face normal.
        Quaternion[] faces =
        {
            Quaternion.Identity,                                                     // 1: −z
            Quaternion.CreateFromAxisAngle(Vector3.UnitY, -MathF.PI / 2),             // 2: +x
            Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2),             // 3: −y
            Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2),              // 4: +y
            Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2),              // 5: −x
            Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI),                  // 6: +z
        };
        for (int f = 0; f < 6; f++)
            foreach (var p in layouts[f])
            {
                var m = Matrix4x4.CreateTranslation(p.X, p.Y, -h + size * 0.012f) * Matrix4x4.CreateFromQuaternion(faces[f]);
                b.Append(dot, m, pip);
            }
        return b.Build("Die");
    }

    /// <summary>A round-ish bomb body: stacked cylinders make a ball, with a cap for the fuse.</summary>
    public static Mesh BombBody(float radius, Color body, Color cap)
    {
        var b = new MeshBuilder();
        // A smooth sphere (shared vertices, normals from the centre): stacked discs read as rings.
        const int rings = 10, segments = 18;
        var index = new int[rings + 1, segments + 1];
        for (int i = 0; i <= rings; i++)
        {
            float phi = MathF.PI * i / rings;
            for (int k = 0; k <= segments; k++)
            {
                float theta = MathF.Tau * k / segments;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Sin(phi) * MathF.Sin(theta), -MathF.Cos(phi));
                index[i, k] = b.Vertex(n * radius, n, new Vector2(k / (float)segments, i / (float)rings), body);
            }
        }
        for (int i = 0; i < rings; i++)
        for (int k = 0; k < segments; k++)
        {
            int v00 = index[i, k], v01 = index[i, k + 1], v10 = index[i + 1, k], v11 = index[i + 1, k + 1];
            float phi = MathF.PI * (i + 0.5f) / rings, theta = MathF.Tau * (k + 0.5f) / segments;
            var outward = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Sin(phi) * MathF.Sin(theta), -MathF.Cos(phi));
            if (i > 0) b.Triangle(v00, v01, v11, outward);
            if (i < rings - 1) b.Triangle(v00, v11, v10, outward);
        }
        var capMesh = Meshes.Cylinder(radius * 0.3f, radius * 0.25f, 10, "Cap");
        b.Append(capMesh, Matrix4x4.CreateTranslation(0, 0, -radius * 0.92f), cap);
        return b.Build("Bomb");
    }

    /// <summary>A hexagonal frame (six bars along the edges of a hexagon of the given corner radius), rising like the prisms.</summary>
    public static Mesh HexFrame(float cornerRadius, float width, float height)
    {
        var b = new MeshBuilder();
        float edge = cornerRadius;
        float apothem = cornerRadius * MathF.Sqrt(3) / 2f;
        var bar = StandingBox(new Vector3(edge + width * 0.6f, width, height), "FrameBar");
        for (int k = 0; k < 6; k++)
        {
            float a = (30 + 60 * k) * MathF.PI / 180f;
            var m = Matrix4x4.CreateRotationZ(a + MathF.PI / 2) * Matrix4x4.CreateTranslation(MathF.Cos(a) * apothem, MathF.Sin(a) * apothem, 0);
            b.Append(bar, m);
        }
        return b.Build("HexFrame");
    }

    /// <summary>A six-armed snowflake lying in the x-y plane.</summary>
    public static Mesh Snowflake(float radius, Color color)
    {
        var b = new MeshBuilder();
        var arm = Meshes.Box(new Vector3(radius * 2, radius * 0.16f, 0.04f));
        var twig = Meshes.Box(new Vector3(radius * 0.5f, radius * 0.1f, 0.04f));
        for (int k = 0; k < 3; k++)
        {
            var rot = Matrix4x4.CreateRotationZ(k * MathF.PI / 3);
            b.Append(arm, rot, color);
            for (int s = -1; s <= 1; s += 2)
            for (int side = -1; side <= 1; side += 2)
            {
                var t = Matrix4x4.CreateRotationZ(side * MathF.PI / 4) * Matrix4x4.CreateTranslation(s * radius * 0.6f, 0, 0) * rot;
                b.Append(twig, t, color);
            }
        }
        return b.Build("Snowflake");
    }

    /// <summary>Crack lines over a hex top: a few thin strips from near the middle outward.</summary>
    public static Mesh Cracks(float radius, int count, int seed, Color color)
    {
        var b = new MeshBuilder();
        var rng = new Rng(seed);
        for (int i = 0; i < count; i++)
        {
            float a = rng.Range(0f, MathF.PI * 2), len = rng.Range(radius * 0.35f, radius * 0.8f);
            float start = rng.Range(0f, radius * 0.2f);
            var strip = Meshes.Box(new Vector3(len, 0.035f, 0.01f));
            var m = Matrix4x4.CreateTranslation(start + len / 2, 0, 0) * Matrix4x4.CreateRotationZ(a);
            b.Append(strip, m, color);
            // A branch off each crack.
            var br = Meshes.Box(new Vector3(len * 0.4f, 0.03f, 0.01f));
            var mb = Matrix4x4.CreateTranslation(len * 0.2f, 0, 0) * Matrix4x4.CreateRotationZ(rng.Range(0.4f, 0.9f))
                * Matrix4x4.CreateTranslation(start + len * 0.55f, 0, 0) * Matrix4x4.CreateRotationZ(a);
            b.Append(br, mb, color);
        }
        return b.Build("Cracks");
    }

    /// <summary>A rounded tag with a short text (lock prices and scores), 2:1.</summary>
    public static Texture2D LabelTag(string text, SKColor fill, SKColor ink, int height = 64)
    {
        int width = height * 2;
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var bitmap = new SKBitmap(info);
        using var c = new SKCanvas(bitmap);
        c.Clear(SKColors.Transparent);
        using (var p = new SKPaint { IsAntialias = true, Color = fill })
            c.DrawRoundRect(new SKRect(2, 2, width - 2, height - 2), height * 0.4f, height * 0.4f, p);
        using (var p = new SKPaint { IsAntialias = true, Color = ink.WithAlpha(90), IsStroke = true, StrokeWidth = 3 })
            c.DrawRoundRect(new SKRect(3, 3, width - 3, height - 3), height * 0.38f, height * 0.38f, p);
        // A leading play mark is drawn, not typed: not every font has the glyph.
        bool play = text.StartsWith('\u25B6');
        if (play) text = text[1..].Trim();
        // Up to three characters (a score still needed, "AD") fill the tag's height; longer texts shrink to fit its width.
        float size = text.Length > 4 ? 0.45f : text.Length > 3 ? 0.6f : 0.74f;
        using (var font = new SKFont(SKTypeface.FromFamilyName(null, SKFontStyle.Bold), height * size))
        using (var p = new SKPaint { IsAntialias = true, Color = ink })
        {
            font.MeasureText(text, out var bounds, p);
            float icon = play ? height * 0.42f : 0f, gap = play ? height * 0.12f : 0f;
            float left = width / 2f - (bounds.Width + icon + gap) / 2f;
            if (play)
            {
                using var tri = new SKPath();
                float cy = height / 2f;
                tri.MoveTo(left, cy - icon / 2);
                tri.LineTo(left + icon * 0.9f, cy);
                tri.LineTo(left, cy + icon / 2);
                tri.Close();
                c.DrawPath(tri, p);
            }
            c.DrawText(text, left + icon + gap - bounds.Left, height / 2f - bounds.MidY, SKTextAlign.Left, font, p);
        }
        c.Flush();
        var px = bitmap.Bytes;
        for (int i = 0; i < px.Length; i += 4)
        {
            int a = px[i + 3];
            if (a == 0 || a == 255) continue;
            for (int k = 0; k < 3; k++) px[i + k] = (byte)Math.Min(255, px[i + k] * 255 / a);
        }
        return new Texture2D("tag-" + text, width, height, px);
    }

    /// <summary>A round badge with a number, drawn once (bombs, locks).</summary>
    public static Texture2D NumberBadge(string text, SKColor fill, SKColor ink, int size = 96)
    {
        var info = new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var bitmap = new SKBitmap(info);
        using var c = new SKCanvas(bitmap);
        c.Clear(SKColors.Transparent);
        using (var p = new SKPaint { IsAntialias = true, Color = fill })
            c.DrawCircle(size / 2f, size / 2f, size * 0.46f, p);
        using (var p = new SKPaint { IsAntialias = true, Color = ink, IsStroke = true, StrokeWidth = size * 0.05f })
            c.DrawCircle(size / 2f, size / 2f, size * 0.43f, p);
        using (var font = new SKFont(SKTypeface.FromFamilyName(null, SKFontStyle.Bold), size * (text.Length > 2 ? 0.4f : 0.6f)))
        using (var p = new SKPaint { IsAntialias = true, Color = ink })
        {
            font.MeasureText(text, out var bounds, p);
            c.DrawText(text, size / 2f - bounds.MidX, size / 2f - bounds.MidY, SKTextAlign.Left, font, p);
        }
        c.Flush();
        var px = bitmap.Bytes;
        for (int i = 0; i < px.Length; i += 4)
        {
            int a = px[i + 3];
            if (a == 0 || a == 255) continue;
            for (int k = 0; k < 3; k++) px[i + k] = (byte)Math.Min(255, px[i + k] * 255 / a);
        }
        return new Texture2D("badge-" + text, size, size, px);
    }
}
