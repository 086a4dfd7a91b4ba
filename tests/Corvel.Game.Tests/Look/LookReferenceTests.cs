using Corvel.Engine;

namespace Corvel.Game.Tests.Look;

/// <summary>
/// The kept pictures against their references in tests/references/look. With CORVEL_REMAKE_LOOK=1 the test
/// writes the references anew instead (tools/remake-look-references.sh), for a change that is meant to alter
/// the look. Full-window frames are kept and compared at half size (the mean of each 2 × 2 block).
/// </summary>
[Collection(RenderedCollection.Name)]
public sealed class LookReferenceTests
{
    /// <summary>
    /// At most this share of the compared (non-edge) pixels may differ by more than the channel delta. At half
    /// size 0.25 % of a battle frame is 576 pixels, a 24 × 24 patch: less than one tank with its shadow at the
    /// start cameras (about 30 × 30), so a model, a part the size of a turret or a shadow that goes missing
    /// fails, while shading that moves by a few levels and outlines do not.
    /// </summary>
    public const double MaxChangedFraction = 0.0025;

    /// <summary>The mean channel difference over the compared pixels: a whole picture turned a shade lighter or darker fails.</summary>
    public const double MaxMeanDelta = 1.5;

    public static TheoryData<string> Pictures => new(LookPictures.Names);

    public static string ReferenceFolder => Path.Combine(Worlds.Root, "tests", "references", "look");

    static bool Remaking => Environment.GetEnvironmentVariable("CORVEL_REMAKE_LOOK") == "1";

    /// <summary>The form a picture is kept in: full-window frames at half size, the contact sheet as drawn.</summary>
    internal static LookPictures.Picture Kept(string name, LookPictures.Picture p) =>
        p.W >= LookPictures.BattleWidth && p.H == LookPictures.BattleHeight ? LookDifference.Halved(p) : p;

    [Theory]
    [MemberData(nameof(Pictures))]
    public void The_picture_keeps_its_look(string name)
    {
        var picture = Kept(name, LookPictures.Render(name));
        var referencePath = Path.Combine(ReferenceFolder, name + ".png");
        if (Remaking)
        {
            ImageCodec.WritePng(referencePath, picture.Rgba, picture.W, picture.H);
            return;
        }
        ImageCodec.WritePng(Path.Combine(Worlds.OutFolder, "look-" + name + ".png"), picture.Rgba, picture.W, picture.H);
        Assert.True(File.Exists(referencePath), $"{referencePath} is missing: remake it with tools/remake-look-references.sh");
        var (w, h, rgba) = ImageCodec.Decode(File.ReadAllBytes(referencePath), referencePath);
        var map = new byte[w * h * 4];
        var difference = LookDifference.Of(new LookPictures.Picture(w, h, rgba), picture, map);
        ImageCodec.WritePng(Path.Combine(Worlds.OutFolder, "look-" + name + "-difference.png"), map, w, h);
        var report = $"{name}: {difference.Changed} of {difference.Compared} compared pixels changed ({difference.ChangedFraction:P3}), mean delta {difference.MeanDelta:F2}, {difference.EdgePixels} edge pixels left out";
        Console.WriteLine(report);
        Assert.True(difference.ChangedFraction <= MaxChangedFraction && difference.MeanDelta <= MaxMeanDelta, report);
    }
}
