using System.Diagnostics;
using System.Numerics;
using Tarmac.Engine.Audio;
using Tarmac.Engine.Render;
using Tarmac.Engine.Services;
using Tarmac.Engine.UI;

namespace Tarmac.Engine.Tests;

/// <summary>The shared kits every screen is made of: UI builder pieces, code-made textures and meshes, synthesised sounds, and the page opener.</summary>
public class UiKitTests
{
    /// <summary>A live scene made by <paramref name="build"/> (booted on a headless runtime).</summary>
    private static Scene Live(Action<Scene> build)
    {
        new Runtime(new SceneList("kit", new SceneEntry("Kit", build))).Boot(0);
        return SceneManager.ActiveScene;
    }

    [Fact]
    public void BuilderPiecesAreNamedWiredAndStyled()
    {
        int clicks = 0;
        UIButton play = null!;
        GameObject canvas = null!;
        Scene s = Live(sc =>
        {
            canvas = UiBuilder.Canvas(sc);
            play = UiBuilder.Button(canvas, "Play", "PLAY", () => clicks++, UiBuilder.Center, Vector2.Zero, new Vector2(200, 60), UiStyle.Neon, ButtonKind.Danger);
        });
        Assert.Same(play, UiSystem.FindButton(s, "Play"));
        Assert.Equal("Play", play.Name);
        Assert.Equal("PLAY", play.GameObject.Children.Single(c => c.Name == "Label").GetComponent<UIText>()!.Text);
        Assert.Equal(UiStyle.Neon.Danger, play.GameObject.GetComponent<UIImage>()!.Color);
        Assert.True(play.HoverColor.R > play.NormalColor.R && play.PressedColor.R < play.NormalColor.R);
        play.Click();
        Assert.Equal(1, clicks);

        GameObject card = UiBuilder.Card(canvas, "Settings", "SETTINGS", new Vector2(400, 300), UiStyle.Daylight);
        Assert.Equal("SETTINGS", s.FindIncludingInactive("Title")!.GetComponent<UIText>()!.Text);
        Assert.NotNull(card.GetComponent<UIRect>());

        UIImage fill = UiBuilder.FillBar(canvas, "Health", UiBuilder.Bottom, Vector2.Zero, new Vector2(300, 30), UiStyle.Daylight, 1.7f);
        Assert.Equal(1f, fill.FillAmount);
        Assert.Equal(FillMethod.Horizontal, fill.Fill);
        Assert.Equal("Health", fill.GameObject.Parent!.Name);
    }

    [Fact]
    public void ACardsChildrenLayOutInsideItAtAnyScreenSize()
    {
        GameObject card = null!;
        UIButton ok = null!;
        Scene s = Live(sc =>
        {
            card = UiBuilder.Card(UiBuilder.Canvas(sc), "Card", "T", new Vector2(400, 300), UiStyle.Daylight);
            ok = UiBuilder.Button(card, "Ok", "OK", null, UiBuilder.Bottom, new Vector2(0, 20), new Vector2(200, 60), UiStyle.Daylight);
        });
        foreach ((int w, int h) in new[] { (1280, 720), (800, 600), (3840, 2160) })
        {
            UiItem c = UiSystem.Find(s, (w, h), card)!.Value;
            UiItem b = UiSystem.Find(s, (w, h), ok.GameObject)!.Value;
            Assert.True(b.X >= c.X && b.X + b.Width <= c.X + c.Width && b.Y >= c.Y && b.Y + b.Height <= c.Y + c.Height, $"{w}x{h}");
            Assert.Equal(c.Y + c.Height - (20 * c.Scale), b.Y + b.Height, 2);
        }
    }

    public static IEnumerable<object[]> Textures() => new[]
    {
        new object[] { "solid", TextureFactory.Solid(Color.Red) },
        new object[] { "stripes", TextureFactory.Stripes(Color.White, Color.Black, 4) },
        new object[] { "checker", TextureFactory.Checker(Color.White, Color.Black) },
        new object[] { "noise", TextureFactory.Noise(Color.Gray) },
        new object[] { "gradient", TextureFactory.Gradient(Color.Blue, Color.White) },
        new object[] { "road", TextureFactory.Road(3, true) },
        new object[] { "grass", TextureFactory.Grass(64) },
        new object[] { "sky", TextureFactory.Sky(Color.Blue, Color.White) },
        new object[] { "water", TextureFactory.Water(size: 64) },
        new object[] { "brick", TextureFactory.Brick() },
        new object[] { "facade", TextureFactory.Facade(Color.Gray) },
        new object[] { "text", TextureFactory.TextDecal("AB-12", Color.Black, Color.White) },
        new object[] { "icon", TextureFactory.Icon(IconKind.Star) },
    };

    [Theory]
    [MemberData(nameof(Textures))]
    public void TexturesHaveTheirSizeAndAreNotBlank(string name, Texture t)
    {
        Assert.Equal(t.Width * t.Height * 4, t.Pixels.Length);
        var distinct = new HashSet<int>();
        for (int i = 0; i < t.Pixels.Length; i += 4)
        {
            distinct.Add(BitConverter.ToInt32(t.Pixels, i));
        }

        Assert.True(name == "solid" ? distinct.Count == 1 : distinct.Count > 1, $"{name}: {distinct.Count} colours");
    }

    [Fact]
    public void TexturesAreTheSameEveryRun()
    {
        Assert.Equal(TextureFactory.Grass(64).Pixels, TextureFactory.Grass(64).Pixels);
        Assert.NotEqual(TextureFactory.Grass(64, seed: 1).Pixels, TextureFactory.Grass(64, seed: 2).Pixels);
    }

    [Fact]
    public void RoadHasEdgeLinesAndDashedLanes()
    {
        Texture t = TextureFactory.Road(2, false, 256, 256);
        Color At(int x, int y) => Color.FromBytes(t.Pixels[((y * 256) + x) * 4], t.Pixels[((y * 256) + x) * 4 + 1], t.Pixels[((y * 256) + x) * 4 + 2]);
        Assert.True(At(11, 10).R > 0.8f); // left edge line, u ≈ 0.044
        Assert.True(At(128, 10).R > 0.8f); // lane dash in the first half of the repeat
        Assert.True(At(128, 200).R < 0.5f); // gap between dashes
        Assert.True(At(64, 100).R < 0.5f); // asphalt
    }

    [Fact]
    public void TextDecalsDrawTheirLetters()
    {
        Texture blank = TextureFactory.TextDecal("", Color.Black, Color.White, 64, 16);
        Texture text = TextureFactory.TextDecal("HI", Color.Black, Color.White, 64, 16);
        Assert.All(Enumerable.Range(0, 64 * 16), i => Assert.Equal(255, blank.Pixels[i * 4]));
        Assert.Contains(Enumerable.Range(0, 64 * 16), i => text.Pixels[i * 4] == 0);
    }

    [Fact]
    public void IconsAreClearAtTheCornersAndSolidInside()
    {
        foreach (IconKind k in new[] { IconKind.Play, IconKind.Pause, IconKind.Star, IconKind.Coin, IconKind.Home })
        {
            Texture t = TextureFactory.Icon(k, 64);
            Assert.Equal(0, t.Pixels[3]); // top-left alpha
            int opaque = Enumerable.Range(0, 64 * 64).Count(i => t.Pixels[(i * 4) + 3] > 200);
            Assert.True(opaque > 64 * 64 / 10, $"{k}: {opaque} opaque pixels");
        }
    }

    [Fact]
    public void ThePadlockIsClosedAndHollowUnderItsShackle()
    {
        const int N = 64;
        Texture t = TextureFactory.Icon(IconKind.Lock, N);
        byte Alpha(int x, int y) => t.Pixels[(((y * N) + x) * 4) + 3];

        // Above the body (the top 40 % of the icon) the shackle is a mirror image: both legs, one arch.
        for (int y = 0; y < N * 2 / 5; y++)
        {
            for (int x = 0; x < N / 2; x++)
            {
                Assert.True(Math.Abs(Alpha(x, y) - Alpha(N - 1 - x, y)) < 40, $"the shackle is not closed at ({x}, {y})");
            }
        }

        int top = Enumerable.Range(0, N).First(y => Alpha(N / 2, y) > 200);
        Assert.InRange(top, 4, N / 5); // the arch closes over the middle
        Assert.Equal(0, Alpha(N / 2, N * 3 / 10)); // and is hollow under it
        Assert.True(Alpha(N / 2, N * 3 / 5) > 200 || Alpha((N / 2) - 12, N * 3 / 5) > 200); // the body
    }

    public static IEnumerable<object[]> Meshes() => new[]
    {
        new object[] { "box", Mesh.Box },
        new object[] { "plane", Mesh.Plane },
        new object[] { "cylinder", Mesh.Cylinder },
        new object[] { "sphere", Mesh.Sphere },
        new object[] { "ramp", Mesh.Ramp },
        new object[] { "ribbon", Mesh.Ribbon(new[] { new Vector3(0, 0, 0), new Vector3(0, 0, 10), new Vector3(5, 1, 20) }, 6f) },
    };

    [Theory]
    [MemberData(nameof(Meshes))]
    public void MeshTrianglesFaceTheirNormals(string name, Mesh mesh)
    {
        MeshGeometry g = MeshGeometry.Build(mesh);
        Assert.True(g.Indices.Length >= 3 && g.Indices.Length % 3 == 0, name);
        Assert.Equal(g.Positions.Length, g.Normals.Length);
        Assert.Equal(g.Positions.Length, g.UVs.Length);
        for (int i = 0; i < g.Indices.Length; i += 3)
        {
            Vector3 a = g.Positions[g.Indices[i]], b = g.Positions[g.Indices[i + 1]], c = g.Positions[g.Indices[i + 2]];
            Vector3 face = Vector3.Cross(b - a, c - a);
            if (face.LengthSquared() < 1e-12f)
            {
                continue; // degenerate sliver at a pole
            }

            Vector3 n = g.Normals[g.Indices[i]] + g.Normals[g.Indices[i + 1]] + g.Normals[g.Indices[i + 2]];
            Assert.True(Vector3.Dot(face, n) > 0, $"{name}: triangle {i / 3} is wound against its normal");
        }
    }

    [Theory]
    [InlineData("box")]
    [InlineData("cylinder")]
    [InlineData("sphere")]
    [InlineData("ramp")]
    public void ClosedShapesFaceOutwards(string name)
    {
        Mesh mesh = name switch { "box" => Mesh.Box, "cylinder" => Mesh.Cylinder, "sphere" => Mesh.Sphere, _ => Mesh.Ramp };
        MeshGeometry g = MeshGeometry.Build(mesh);
        Vector3 centre = name == "ramp" ? new Vector3(0, -0.2f, 0.2f) : Vector3.Zero;
        for (int i = 0; i < g.Indices.Length; i += 3)
        {
            Vector3 a = g.Positions[g.Indices[i]], b = g.Positions[g.Indices[i + 1]], c = g.Positions[g.Indices[i + 2]];
            Vector3 face = Vector3.Cross(b - a, c - a);
            if (face.LengthSquared() > 1e-12f)
            {
                Assert.True(Vector3.Dot(face, ((a + b + c) / 3f) - centre) > 0, $"{name}: triangle {i / 3} faces inwards");
            }
        }

        Assert.Equal(new Vector3(-0.5f), g.BoundsMin);
        Assert.Equal(new Vector3(0.5f), g.BoundsMax);
    }

    [Fact]
    public void BadCustomMeshesDrawNothingInsteadOfFailing()
    {
        var bad = Mesh.Custom(new[] { Vector3.Zero, Vector3.UnitX }, new[] { 0, 1, 5 });
        Assert.Empty(MeshGeometry.Build(bad).Indices);
        Assert.Empty(MeshGeometry.Build(Mesh.Ribbon(new[] { Vector3.Zero }, 4f)).Indices);
        var flat = Mesh.Custom(new[] { Vector3.Zero, Vector3.UnitY, Vector3.UnitX }, new[] { 0, 1, 2 });
        Assert.Equal(-Vector3.UnitZ, MeshGeometry.Build(flat).Normals[0]);
    }

    public static IEnumerable<object[]> Clips() => new[]
    {
        new object[] { "cheerful", SoundFactory.CheerfulLoop(), 8f, 16.5f },
        new object[] { "driving", SoundFactory.DrivingLoop(), 8f, 16.5f },
        new object[] { "click", SoundFactory.Click(), 0.02f, 0.2f },
        new object[] { "engine", SoundFactory.EngineLoop(), 0.2f, 2f },
        new object[] { "nitro", SoundFactory.NitroWhoosh(), 0.5f, 2f },
        new object[] { "coin", SoundFactory.Coin(), 0.1f, 1f },
        new object[] { "crash", SoundFactory.Crash(), 0.3f, 2f },
        new object[] { "parachute", SoundFactory.Parachute(), 0.3f, 2f },
    };

    [Theory]
    [MemberData(nameof(Clips))]
    public void ClipsAreAudibleInRangeAndOfTheirLength(string name, AudioClip clip, float minSeconds, float maxSeconds)
    {
        Assert.InRange(clip.Length, minSeconds, maxSeconds);
        Assert.All(clip.Samples, v => Assert.InRange(v, -1f, 1f));
        float rms = MathF.Sqrt(clip.Samples.Average(v => v * v));
        Assert.True(rms > 0.02f, $"{name} is nearly silent (rms {rms})");
        Assert.Same(clip, name switch
        {
            "cheerful" => SoundFactory.CheerfulLoop(),
            "driving" => SoundFactory.DrivingLoop(),
            "engine" => SoundFactory.EngineLoop(),
            _ => clip,
        });
    }

    [Fact]
    public void LoopsJoinWithoutAClick()
    {
        foreach (AudioClip loop in new[] { SoundFactory.EngineLoop(), SoundFactory.CheerfulLoop(), SoundFactory.DrivingLoop() })
        {
            float[] s = loop.Samples;
            float seam = MathF.Abs(s[0] - s[^1]);
            float typicalStep = Enumerable.Range(1, s.Length - 1).Average(i => MathF.Abs(s[i] - s[i - 1]));
            Assert.True(seam < typicalStep * 8f + 0.02f, $"{loop.Name}: seam {seam}, typical step {typicalStep}");
        }

        Assert.NotEqual(SoundFactory.CheerfulLoop().Samples.Take(5000), SoundFactory.DrivingLoop().Samples.Take(5000));
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("https://example.com/$(rm -rf ~)")]
    [InlineData("https://example.com/a|sh")]
    [InlineData("https://example.com/`id`")]
    [InlineData("-https://example.com")]
    [InlineData("ftp://example.com/file")]
    [InlineData("https:example.com")]
    [InlineData("https://")]
    [InlineData("")]
    [InlineData("not an address")]
    [InlineData("https://example.com/a b")]
    [InlineData("https://example.com/\u00a0x")]
    [InlineData("https://example.com/\nx")]
    [InlineData("https://example.com/\u007f")]
    [InlineData("https://example.com/\u202egnp.exe")]
    [InlineData("https://example.com/\u2066x\u2069")]
    [InlineData("https://exa\u200bmple.com/")]
    [InlineData("https://example.com/\U000E0041\U000E007F")] // tag characters, beyond 16 bits
    [InlineData("https://exa\U0001D173mple.com/")] // a musical formatting mark
    [InlineData("https://example.com/\u3164")] // fillers that draw as nothing
    [InlineData("https://example.com/\u115Fx")]
    [InlineData("https://example.com/\uFFA0")]
    [InlineData("https://example.com/a\uFE0F")]
    [InlineData("https://example.com/\uE000")] // private use, in and beyond 16 bits
    [InlineData("https://example.com/\U000F0000")]
    [InlineData("https://example.com/\uD800x")] // half a surrogate pair
    [InlineData("https://example.com/\u2800")]
    [InlineData("https://example.com/\u3000x")]
    [InlineData("https://user@example.com/")]
    [InlineData("https://user:pass@example.com/")]
    [InlineData("https://example.com@evil.example/")]
    [InlineData("https://@example.com/")]
    [InlineData("https://example.com\\@evil.example/")]
    public void MisleadingOrNonWebAddressesStartNothing(string address)
    {
        var started = new List<ProcessStartInfo>();
        Func<ProcessStartInfo, bool> old = Application.Launcher;
        Application.Launcher = p =>
        {
            started.Add(p);
            return true;
        };
        try
        {
            Assert.False(Application.OpenUrl(address));
            Assert.Empty(started);
        }
        finally
        {
            Application.Launcher = old;
        }
    }

    [Theory]
    [InlineData("https://example.com/privacy?x=1#top")]
    [InlineData("https://example.com/app?id=1&ref=menu")]
    [InlineData("http://example.com:8080/a;b=c/$x'y'(z)*+,!~")]
    [InlineData("HTTPS://Example.com/store/app/id123?mt=8&l=en")]
    [InlineData("https://example.com/p?q=%26%20%E2%80%AE")]
    [InlineData("https://example.com/a@b")]
    [InlineData("https://b\u00fccher.example/caf\u00e9")]
    [InlineData("https://example.com/\U0001F697")] // a character beyond 16 bits that shows
    public void AWebAddressGoesToTheOpenerAsOneArgumentWithoutAShell(string address)
    {
        var started = new List<ProcessStartInfo>();
        Func<ProcessStartInfo, bool> old = Application.Launcher;
        Application.Launcher = p =>
        {
            started.Add(p);
            return true;
        };
        try
        {
            Assert.True(Application.OpenUrl(address));
            ProcessStartInfo psi = Assert.Single(started);
            Assert.Equal("xdg-open", psi.FileName);
            Assert.False(psi.UseShellExecute);
            Assert.Equal(string.Empty, psi.Arguments); // nothing left for a command line to split or expand
            Assert.Equal(new[] { address }, psi.ArgumentList);
        }
        finally
        {
            Application.Launcher = old;
        }
    }
}
