using System.Globalization;
using System.Numerics;

namespace Snugfit.Engine;

/// <summary>
/// Procedural meshes for the low-poly look of the game: every shape is centred on the origin with
/// +Y up and is built once per set of parameters, then shared. Sizes are in world units.
/// </summary>
public static class MeshPrimitives
{
    public const int DefaultSegments = 32;
    public const int DefaultRoundingSegments = 4;

    private readonly record struct Key(PrimitiveType Type, Vector3 Size, float Radius, int Segments);

    private static readonly Dictionary<Key, Mesh> Cache = new();

    /// <summary>
    /// The shape of <paramref name="type"/> fitted to the box <paramref name="size"/>: the diameter
    /// of round shapes is <c>size.X</c> and their height <c>size.Y</c>; a plane spans X by Z; a torus
    /// is <c>size.X</c> across with a tube <c>size.Y</c> thick. <paramref name="radius"/> is the corner
    /// radius of a rounded box; <paramref name="segments"/> 0 takes the default detail.
    /// </summary>
    public static Mesh Create(PrimitiveType type, Vector3 size, float radius = 0f, int segments = 0) => type switch
    {
        PrimitiveType.Box => Box(size),
        PrimitiveType.Sphere => Sphere(size.X * 0.5f, segments),
        PrimitiveType.Capsule => Capsule(size.X * 0.5f, size.Y, segments),
        PrimitiveType.Cylinder => Cylinder(size.X * 0.5f, size.Y, segments),
        PrimitiveType.Plane => Plane(size.X, size.Z),
        PrimitiveType.RoundedBox => RoundedBox(size, radius, segments),
        PrimitiveType.Cone => Cone(size.X * 0.5f, size.Y, segments),
        PrimitiveType.Torus => Torus((size.X - size.Y) * 0.5f, size.Y * 0.5f, segments),
        _ => throw new ArgumentOutOfRangeException(nameof(type), type, "unknown primitive"),
    };

    /// <summary>
    /// The size of the box around the shape <see cref="Create"/> builds from the same values, worked
    /// out without building it (every shape is centred on the origin). Round shapes whose segments
    /// do not fall on the axes come out a hair inside it.
    /// </summary>
    public static Vector3 BoundsSize(PrimitiveType type, Vector3 size)
    {
        switch (type)
        {
            case PrimitiveType.Sphere:
                return new Vector3(Positive(size.X * 0.5f) * 2f);
            case PrimitiveType.Capsule:
            {
                float r = Positive(size.X * 0.5f);
                return new Vector3(2f * r, MathF.Max(Positive(size.Y), 2f * r), 2f * r);
            }
            case PrimitiveType.Cylinder:
            case PrimitiveType.Cone:
            {
                float d = Positive(size.X * 0.5f) * 2f;
                return new Vector3(d, Positive(size.Y), d);
            }
            case PrimitiveType.Plane:
                return new Vector3(Positive(size.X), 0f, Positive(size.Z));
            case PrimitiveType.Torus:
            {
                float minor = Positive(size.Y * 0.5f);
                float major = MathF.Max(Positive((size.X - size.Y) * 0.5f), minor);
                return new Vector3(2f * (major + minor), 2f * minor, 2f * (major + minor));
            }
            default:
                return Positive(size);
        }
    }

    /// <summary>The unit-sized shape: a 1 m cube, a 1 m ball, a 1 x 2 m capsule or cylinder, a 1 x 1 m plane.</summary>
    public static Mesh Get(PrimitiveType type) => type switch
    {
        PrimitiveType.Capsule or PrimitiveType.Cylinder => Create(type, new Vector3(1f, 2f, 1f)),
        PrimitiveType.RoundedBox => Create(type, Vector3.One, 0.1f),
        PrimitiveType.Torus => Create(type, new Vector3(1f, 0.25f, 1f)),
        _ => Create(type, Vector3.One),
    };

    public static Mesh Box(Vector3 size)
    {
        size = Positive(size);
        var key = new Key(PrimitiveType.Box, size, 0, 0);
        if (Cache.TryGetValue(key, out var cached)) return cached;
        return Cache[key] = Build();

        Mesh Build()
        {
            var b = new MeshBuilder();
            var h = size * 0.5f;
            foreach (var (n, u, v) in Faces)
            {
                var c = n * MathF.Abs(Vector3.Dot(n, h));
                var du = u * MathF.Abs(Vector3.Dot(u, h));
                var dv = v * MathF.Abs(Vector3.Dot(v, h));
                int i0 = b.Add(c - du - dv, n, new Vector2(0, 1));
                int i1 = b.Add(c + du - dv, n, new Vector2(1, 1));
                int i2 = b.Add(c + du + dv, n, new Vector2(1, 0));
                int i3 = b.Add(c - du + dv, n, new Vector2(0, 0));
                b.Quad(i0, i1, i2, i3);
            }
            return b.Build(Name("Box", size));
        }
    }

    public static Mesh Sphere(float radius, int segments = 0)
    {
        radius = Positive(radius);
        int seg = Segments(segments, DefaultSegments);
        var key = new Key(PrimitiveType.Sphere, new Vector3(radius), 0, seg);
        if (Cache.TryGetValue(key, out var cached)) return cached;
        return Cache[key] = Capsule(radius, radius * 2f, seg, "Sphere");
    }

    /// <summary>A capsule of total height <paramref name="height"/> (caps included) standing on Y.</summary>
    public static Mesh Capsule(float radius, float height, int segments = 0)
    {
        radius = Positive(radius);
        height = MathF.Max(Positive(height), radius * 2f);
        int seg = Segments(segments, DefaultSegments);
        var key = new Key(PrimitiveType.Capsule, new Vector3(radius, height, radius), 0, seg);
        if (Cache.TryGetValue(key, out var cached)) return cached;
        return Cache[key] = Capsule(radius, height, seg, "Capsule");
    }

    private static Mesh Capsule(float radius, float height, int segments, string kind)
    {
        int half = Math.Max(2, segments / 4);
        float straight = MathF.Max(0f, height - 2f * radius) * 0.5f;
        var rows = new (float, float, Vector2)[(half + 1) * 2];
        for (int i = 0; i <= half; i++)
        {
            float theta = MathF.PI * 0.5f * i / half;
            float s = MathF.Sin(theta), c = MathF.Cos(theta);
            rows[i] = (radius * s, straight + radius * c, new Vector2(s, c));
            float t2 = MathF.PI * 0.5f + MathF.PI * 0.5f * i / half;
            float s2 = MathF.Sin(t2), c2 = MathF.Cos(t2);
            rows[half + 1 + i] = (radius * s2, -straight + radius * c2, new Vector2(s2, c2));
        }
        var b = new MeshBuilder();
        b.Revolve(rows, segments);
        return b.Build(Name(kind, new Vector3(radius * 2f, height, radius * 2f)));
    }

    public static Mesh Cylinder(float radius, float height, int segments = 0)
    {
        radius = Positive(radius);
        height = Positive(height);
        int seg = Segments(segments, DefaultSegments);
        var key = new Key(PrimitiveType.Cylinder, new Vector3(radius, height, radius), 0, seg);
        if (Cache.TryGetValue(key, out var cached)) return cached;
        return Cache[key] = Build();

        Mesh Build()
        {
            var b = new MeshBuilder();
            float h = height * 0.5f;
            b.Revolve(new (float, float, Vector2)[] { (radius, h, Vector2.UnitX), (radius, -h, Vector2.UnitX) }, seg);
            b.Disc(radius, h, 1f, seg);
            b.Disc(radius, -h, -1f, seg);
            return b.Build(Name("Cylinder", new Vector3(radius * 2f, height, radius * 2f)));
        }
    }

    /// <summary>A cone with its base at the bottom and its tip at the top.</summary>
    public static Mesh Cone(float radius, float height, int segments = 0)
    {
        radius = Positive(radius);
        height = Positive(height);
        int seg = Segments(segments, DefaultSegments);
        var key = new Key(PrimitiveType.Cone, new Vector3(radius, height, radius), 0, seg);
        if (Cache.TryGetValue(key, out var cached)) return cached;
        return Cache[key] = Build();

        Mesh Build()
        {
            var b = new MeshBuilder();
            float h = height * 0.5f;
            var slope = Vector2.Normalize(new Vector2(height, radius));
            b.Revolve(new (float, float, Vector2)[] { (0f, h, slope), (radius, -h, slope) }, seg);
            b.Disc(radius, -h, -1f, seg);
            return b.Build(Name("Cone", new Vector3(radius * 2f, height, radius * 2f)));
        }
    }

    /// <summary>A flat rectangle in the XZ plane facing up.</summary>
    public static Mesh Plane(float width, float depth)
    {
        var size = Positive(new Vector3(width, 0f, depth));
        size.Y = 0f;
        var key = new Key(PrimitiveType.Plane, size, 0, 0);
        if (Cache.TryGetValue(key, out var cached)) return cached;
        return Cache[key] = Build();

        Mesh Build()
        {
            var b = new MeshBuilder();
            float x = size.X * 0.5f, z = size.Z * 0.5f;
            int i0 = b.Add(new Vector3(-x, 0, -z), Vector3.UnitY, new Vector2(0, 0));
            int i1 = b.Add(new Vector3(x, 0, -z), Vector3.UnitY, new Vector2(1, 0));
            int i2 = b.Add(new Vector3(x, 0, z), Vector3.UnitY, new Vector2(1, 1));
            int i3 = b.Add(new Vector3(-x, 0, z), Vector3.UnitY, new Vector2(0, 1));
            b.Quad(i0, i1, i2, i3);
            return b.Build(Name("Plane", size));
        }
    }

    /// <summary>A box whose edges and corners are rounded with <paramref name="radius"/> (clamped to half the smallest side).</summary>
    public static Mesh RoundedBox(Vector3 size, float radius, int segments = 0) =>
        RoundedBoxWith(size, radius, RoundingSegments(segments));

    /// <summary>
    /// The same rounded box with only <paramref name="cornerSegments"/> steps per rounded edge (1 is
    /// a bevel whose smoothly blended normals still shade like a curve), for drawing it where the
    /// rounding covers a pixel or two: the outline differs by a fraction of a pixel, the triangle
    /// count by up to ten times.
    /// </summary>
    public static Mesh RoundedBoxAtDetail(Vector3 size, float radius, int cornerSegments) =>
        RoundedBoxWith(size, radius, Math.Clamp(cornerSegments, 1, 256));

    /// <summary>Segments around a round shape asked for with <paramref name="requested"/> gets (0 is the default).</summary>
    public static int RoundSegments(int requested) => Segments(requested, DefaultSegments);

    /// <summary>Corner steps a rounded box asked for with <paramref name="requested"/> gets (0 is the default).</summary>
    public static int RoundingSegments(int requested) => Segments(requested, DefaultRoundingSegments);

    private static Mesh RoundedBoxWith(Vector3 size, float radius, int seg)
    {
        size = Positive(size);
        radius = Math.Clamp(radius, 0f, MathF.Min(size.X, MathF.Min(size.Y, size.Z)) * 0.5f);
        if (radius <= 1e-5f) return Box(size);
        var key = new Key(PrimitiveType.RoundedBox, size, radius, seg);
        if (Cache.TryGetValue(key, out var cached)) return cached;
        return Cache[key] = Build();

        Mesh Build()
        {
            var b = new MeshBuilder();
            var h = size * 0.5f;
            var inner = h - new Vector3(radius);
            foreach (var (n, u, v) in Faces)
            {
                var su = Ticks(MathF.Abs(Vector3.Dot(u, h)), radius, seg);
                var sv = Ticks(MathF.Abs(Vector3.Dot(v, h)), radius, seg);
                float depth = MathF.Abs(Vector3.Dot(n, h));
                int start = b.VertexCount;
                for (int j = 0; j < sv.Length; j++)
                    for (int i = 0; i < su.Length; i++)
                    {
                        var p = n * depth + u * su[i] + v * sv[j];
                        var core = Vector3.Clamp(p, -inner, inner);
                        var off = p - core;
                        var normal = off.LengthSquared() > 1e-12f ? Vector3.Normalize(off) : n;
                        b.Add(core + normal * radius, normal, new Vector2((float)i / (su.Length - 1), 1f - (float)j / (sv.Length - 1)));
                    }
                int w = su.Length;
                for (int j = 0; j + 1 < sv.Length; j++)
                    for (int i = 0; i + 1 < w; i++)
                    {
                        int a = start + j * w + i;
                        b.Quad(a, a + 1, a + w + 1, a + w);
                    }
            }
            return b.Build(Name("RoundedBox", size, radius));
        }
    }

    /// <summary>A ring lying in the XZ plane: <paramref name="majorRadius"/> to the tube's centre, <paramref name="minorRadius"/> of the tube.</summary>
    public static Mesh Torus(float majorRadius, float minorRadius, int segments = 0)
    {
        minorRadius = Positive(minorRadius);
        majorRadius = MathF.Max(Positive(majorRadius), minorRadius);
        int seg = Segments(segments, DefaultSegments);
        int sides = Math.Max(6, seg / 2);
        var key = new Key(PrimitiveType.Torus, new Vector3(majorRadius, minorRadius, 0), 0, seg);
        if (Cache.TryGetValue(key, out var cached)) return cached;
        return Cache[key] = Build();

        Mesh Build()
        {
            var b = new MeshBuilder();
            for (int i = 0; i <= seg; i++)
            {
                float phi = MathF.Tau * i / seg;
                float cp = MathF.Cos(phi), sp = MathF.Sin(phi);
                for (int j = 0; j <= sides; j++)
                {
                    float theta = MathF.Tau * j / sides;
                    float ct = MathF.Cos(theta), st = MathF.Sin(theta);
                    var n = new Vector3(ct * cp, st, ct * sp);
                    var p = new Vector3((majorRadius + minorRadius * ct) * cp, minorRadius * st, (majorRadius + minorRadius * ct) * sp);
                    b.Add(p, n, new Vector2((float)i / seg, (float)j / sides));
                }
            }
            int stride = sides + 1;
            for (int i = 0; i < seg; i++)
                for (int j = 0; j < sides; j++)
                {
                    int a = i * stride + j;
                    b.Quad(a, a + 1, a + stride + 1, a + stride);
                }
            float outer = (majorRadius + minorRadius) * 2f;
            return b.Build(Name("Torus", new Vector3(outer, minorRadius * 2f, outer)));
        }
    }

    /// <summary>Forgets the shared meshes (tests; a renderer keeps its uploaded copies).</summary>
    public static void ClearCache() => Cache.Clear();

    // Each face as (outward normal, u, v) with u x v = normal.
    private static readonly (Vector3 n, Vector3 u, Vector3 v)[] Faces =
    {
        (Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY),
        (-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
        (Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ),
        (-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
        (Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY),
        (-Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY),
    };

    /// <summary>
    /// Grid lines across a face of half-width <paramref name="half"/>: evenly spaced angles over each
    /// rounded rim (so the bevel is smooth), nothing in the flat middle.
    /// </summary>
    private static float[] Ticks(float half, float radius, int segments)
    {
        var list = new List<float>(segments * 2 + 2);
        for (int i = 0; i <= segments; i++)
            list.Add(-half + radius - radius * MathF.Tan(MathF.PI * 0.25f * (1f - (float)i / segments)));
        bool flat = half - radius > 1e-5f;
        for (int i = flat ? 0 : 1; i <= segments; i++)
            list.Add(half - radius + radius * MathF.Tan(MathF.PI * 0.25f * i / segments));
        return list.ToArray();
    }

    private static int Segments(int requested, int fallback) => requested <= 0 ? fallback : Math.Clamp(requested, 3, 256);
    private static float Positive(float v) => float.IsFinite(v) && v > 1e-4f ? v : 1e-4f;
    private static Vector3 Positive(Vector3 v) => new(Positive(v.X), Positive(v.Y), Positive(v.Z));

    private static string Name(string kind, Vector3 size, float radius = 0f) => radius > 0
        ? string.Create(CultureInfo.InvariantCulture, $"{kind} {size.X:0.###}x{size.Y:0.###}x{size.Z:0.###} r{radius:0.###}")
        : string.Create(CultureInfo.InvariantCulture, $"{kind} {size.X:0.###}x{size.Y:0.###}x{size.Z:0.###}");
}
