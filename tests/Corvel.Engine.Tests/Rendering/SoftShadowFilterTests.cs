namespace Corvel.Engine.Tests;

/// <summary>
/// The penumbra each shadow lookup gives across a straight shadow edge, seen from above: the hard tap, the
/// four rotated-grid taps of the level Medium and the nine taps of the level High on a GPU, on the same shadow map.
/// </summary>
[Collection(GlCollection.Name)]
public class SoftShadowFilterTests
{
    const int Size = 256;

    /// <summary>Low: its soft filter is the four-tap one, like Medium's.</summary>
    [Theory]
    [InlineData("Low", SoftShadowFilter.FourTaps)]
    [InlineData("Medium", SoftShadowFilter.FourTaps)]
    [InlineData("High", SoftShadowFilter.NineTaps)]
    public void EachLevelCarriesItsSoftFilter(string level, SoftShadowFilter filter)
    {
        using var host = new HeadlessHost();
        host.Quality.SoftwareRasterizer = false;
        Assert.True(host.Quality.SetLevel(level));
        Assert.Equal(filter, host.Quality.Shadows.SoftFilter);
        host.Quality.Shadows.SoftFilter = filter == SoftShadowFilter.NineTaps ? SoftShadowFilter.FourTaps : SoftShadowFilter.NineTaps;
        Assert.Equal(filter, host.Quality.Levels[host.Quality.Level].Shadows.SoftFilter);
    }

    /// <summary>
    /// On a software rasteriser, where every lit pixel a soft shadow reaches pays for each tap, Medium's and High's
    /// soft shadows take one tap (High's look stays within the look references' thresholds); on a GPU four and nine.
    /// Low keeps its filter on both, and learning the device after the level was chosen applies the level's filter for it.
    /// </summary>
    [Theory]
    [InlineData("Low", false, SoftShadowFilter.FourTaps)]
    [InlineData("Medium", false, SoftShadowFilter.FourTaps)]
    [InlineData("High", false, SoftShadowFilter.NineTaps)]
    [InlineData("Low", true, SoftShadowFilter.FourTaps)]
    [InlineData("Medium", true, SoftShadowFilter.OneTap)]
    [InlineData("High", true, SoftShadowFilter.OneTap)]
    public void EachLevelChoosesItsSoftFilterForTheDevice(string level, bool software, SoftShadowFilter filter)
    {
        using var host = new HeadlessHost(new HostSettings { InMemoryPreferences = true });
        var quality = host.Quality;
        quality.SoftwareRasterizer = software;
        Assert.True(quality.SetLevel(level));
        Assert.Equal(filter, quality.Shadows.SoftFilter);
        quality.SoftwareRasterizer = !software;
        quality.SoftwareRasterizer = software;
        Assert.Equal(filter, quality.Shadows.SoftFilter);
        // The level's own settings stay those of a GPU.
        Assert.Equal(level == "High" ? SoftShadowFilter.NineTaps : SoftShadowFilter.FourTaps, quality.Levels[quality.Level].Shadows.SoftFilter);
    }

    [Fact]
    public void MediumsFourTapsKeepAPenumbraAboutAsWideAsNineTapsAndWiderThanOneTap()
    {
        using var host = GlTest.Host(Size, Size);
        var sun = Scene(host);

        var hard = Edge(host, sun, "High", LightShadows.Hard, "penumbra-hard");
        var four = Edge(host, sun, "Medium", LightShadows.Soft, "penumbra-four-taps", SoftShadowFilter.FourTaps);
        var nine = Edge(host, sun, "High", LightShadows.Soft, "penumbra-nine-taps", SoftShadowFilter.NineTaps);
        var one = Edge(host, sun, "High", LightShadows.Soft, "penumbra-one-tap", SoftShadowFilter.OneTap);

        string Said() => $"ramp widths in pixels: one tap {hard.Width}, four taps {four.Width}, nine taps {nine.Width}; " +
            $"four taps' profile {string.Join(' ', four.Profile)}";
        // The map compares with linear filtering: one tap already blends over about a texel (some 5 pixels here).
        Assert.True(hard.Width >= 2, Said());
        Assert.True(four.Width >= 2 * hard.Width, Said());
        Assert.True(nine.Width >= 2 * hard.Width, Said());
        Assert.True(four.Width * 4 >= nine.Width * 3, Said());
        // A ramp without reversals, flat stretches or big steps: soft, not a staircase of hard edges (one tap
        // alone climbs in steps of a seventh of the range).
        Assert.True(four.LargestStep * 10 <= four.Range, Said());
        Assert.True(four.LongestFlat <= 3, Said());
        Assert.True(four.LargestReversal <= 2, Said());
        Assert.True(four.Levels >= 6, Said());
        // The same shadow in both places, drawn by different lookups.
        Assert.InRange(four.Range, nine.Range - 4, nine.Range + 4);
        Assert.NotEqual(four.Profile, nine.Profile);
        // Soft shadows filtered with one tap are the hard lookup's.
        Assert.Equal(hard.Profile, one.Profile);
    }

    /// <summary>Ground, a long bar whose shadow edge runs along x through the middle of the view, and the sun.</summary>
    static Light Scene(WindowedHost host)
    {
        var camera = GlTest.Camera(host, new Vector3(0f, 12f, 2.5f), new Vector3(90f, 0f, 0f), Color.Black);
        camera.Orthographic = true;
        camera.OrthographicSize = 1f;
        var sun = host.Scene.CreateObject("Sun").AddComponent<Light>();
        // Down and along +z at 45 degrees: the bar's top edge (y 2, z 0.5) throws the edge onto z 2.5.
        sun.Transform.Rotation = Rotation.Euler(45f, 0f, 0f);
        sun.ShadowStrength = 1f;
        RenderSettings.AmbientLight = new Color(0.2f, 0.2f, 0.2f);
        GlTest.Shape(host, PrimitiveType.Plane, new Vector3(0f, 0f, 2.5f), Vector3.One, GlTest.Lit(new Color(0.8f, 0.8f, 0.8f)));
        GlTest.Shape(host, PrimitiveType.Cube, new Vector3(0f, 1.5f, 0f), new Vector3(8f, 1f, 1f), GlTest.Lit(new Color(0.8f, 0.2f, 0.2f)));
        return sun;
    }

    /// <summary>The level's settings on one low-resolution cascade, so only the lookup differs: no anti-aliasing, the scene at the window's size.</summary>
    static Penumbra Edge(WindowedHost host, Light sun, string level, LightShadows kind, string name, SoftShadowFilter? filter = null)
    {
        Assert.True(host.Quality.SetLevel(level));
        var s = host.Quality.Shadows;
        if (filter is { } f) s.SoftFilter = f;
        s.Mode = ShadowMode.HardAndSoft;
        s.Distance = 20f;
        s.Cascades = 1;
        s.Resolution = ShadowResolution.Low;
        host.Quality.AntiAliasing = 0;
        host.Quality.EdgeFilter = false;
        host.Quality.SceneScale = 1f;
        sun.Shadows = kind;
        GlTest.Render(host);
        var frame = GlTest.Render(host).Save(name);
        var column = new int[Size];
        for (var y = 0; y < Size; y++) column[y] = frame[Size / 2, y].G;
        return new Penumbra(column);
    }

    /// <summary>
    /// A column of green values across the edge, bottom to top. Width: the pixels between a tenth and nine
    /// tenths of the way from shadow to light.
    /// </summary>
    sealed class Penumbra(int[] profile)
    {
        public int[] Profile { get; } = profile;
        int Dark => Profile.Min();
        int Lit => Profile.Max();
        public int Range => Lit - Dark;
        public int Width => Profile.Count(v => v > Dark + Range / 10 && v < Lit - Range / 10);
        public int Levels => Profile.Where(v => v > Dark + Range / 10 && v < Lit - Range / 10).Distinct().Count();
        /// <summary>The longest run of one value inside the ramp.</summary>
        public int LongestFlat
        {
            get
            {
                int longest = 0, run = 0;
                for (var i = 0; i < Profile.Length; i++)
                {
                    var inside = Profile[i] > Dark + Range / 10 && Profile[i] < Lit - Range / 10;
                    run = inside && i > 0 && Profile[i] == Profile[i - 1] ? run + 1 : inside ? 1 : 0;
                    longest = Math.Max(longest, run);
                }
                return longest;
            }
        }
        public int LargestStep => Enumerable.Range(1, Profile.Length - 1).Max(i => Math.Abs(Profile[i] - Profile[i - 1]));
        /// <summary>The largest step against the way the profile goes from its first pixel to its last.</summary>
        public int LargestReversal
        {
            get
            {
                var way = Math.Sign(Profile[^1] - Profile[0]);
                return Enumerable.Range(1, Profile.Length - 1).Max(i => -way * (Profile[i] - Profile[i - 1]));
            }
        }
    }
}
