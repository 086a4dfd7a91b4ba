/*
 * Compares the boxes that the roof insignia drawing passes to its callback with fixed tables, one
 * per kind. A recorder turns each callback into a row of six numbers, and the expected rows are
 * the two common plates followed by the kind's own symbol. No engine host is needed, because
 * drawing goes through the callback alone.
 */
using Corvel.Game.Models.Buildings;

namespace Corvel.Game.Tests.Buildings;

/// <summary>The roof insignia hand out their fixed boxes, mirrored for the construction and launcher kinds.</summary>
public class InsigniaTests
{
    /// <summary>
    /// Rows keep the order of the callbacks, which is what lets the test compare by index.
    /// </summary>
    static List<float[]> Boxes(WorkshopRoofInsignia.Kind kind)
    {
        var boxes = new List<float[]>();
        WorkshopRoofInsignia.Draw(kind, (x, z, w, d, angle, layer) => boxes.Add([x, z, w, d, angle, layer]));
        return boxes;
    }

    /// <summary>
    /// Both plates are centred squares, the smaller one on layer 1 above the full-size one on layer
    /// 0.
    /// </summary>
    static readonly float[][] Plates = [[0f, 0f, 1f, 1f, 0f, 0f], [0f, 0f, 0.88f, 0.88f, 0f, 1f]];

    /// <summary>
    /// Rows here hold five values, x, z, width, depth and angle; the layer is left out because the
    /// test adds it.
    /// </summary>
    public static TheoryData<WorkshopRoofInsignia.Kind, float[][]> Tables => new()
    {
        {
            WorkshopRoofInsignia.Kind.Construction,
            [
                [-0.15f, -0.06f, 0.09f, 0.59f, 0f], [-0.15f, -0.34f, 0.4f, 0.08f, 0f], [0.01f, 0.24f, 0.68f, 0.09f, 0f],
                [-0.27f, 0.16f, 0.13f, 0.14f, 0f], [0.27f, 0.06f, 0.035f, 0.32f, 0f], [0.22f, -0.09f, 0.13f, 0.05f, 0f],
                [0.17f, -0.055f, 0.035f, 0.09f, 0f], [-0.08f, 0.31f, 0.24f, 0.035f, 30f],
            ]
        },
        {
            WorkshopRoofInsignia.Kind.Launcher,
            [
                [0f, -0.18f, 0.7f, 0.09f, 0f], [-0.25f, -0.07f, 0.18f, 0.18f, 0f], [-0.25f, -0.29f, 0.11f, 0.11f, 0f],
                [0f, -0.29f, 0.11f, 0.11f, 0f], [0.25f, -0.29f, 0.11f, 0.11f, 0f], [0.05f, -0.06f, 0.12f, 0.17f, 0f],
                [0.08f, 0.1f, 0.54f, 0.075f, 28f], [0.13f, 0.22f, 0.54f, 0.075f, 28f],
            ]
        },
        {
            WorkshopRoofInsignia.Kind.Fighter,
            [
                [0f, -0.05f, 0.095f, 0.67f, 0f], [0f, -0.36f, 0.045f, 0.1f, 0f],
                [-0.16f, 0.015f, 0.36f, 0.1f, 32f], [-0.09f, 0.27f, 0.22f, 0.065f, 25f], [-0.055f, 0.3f, 0.035f, 0.15f, 0f],
                [0.16f, 0.015f, 0.36f, 0.1f, -32f], [0.09f, 0.27f, 0.22f, 0.065f, -25f], [0.055f, 0.3f, 0.035f, 0.15f, 0f],
            ]
        },
    };

    [Theory]
    [MemberData(nameof(Tables))]
    public void EachKindHandsOutTwoPlatesThenItsEightSymbolBoxesInOrder(WorkshopRoofInsignia.Kind kind, float[][] symbol)
    {
        var boxes = Boxes(kind);
        // Appending 2 gives each symbol row its layer: [0, -0.18, 0.7, 0.09, 0] becomes [0, -0.18,
        // 0.7, 0.09, 0, 2].
        var expected = Plates.Concat(symbol.Select(b => b.Append(2f).ToArray())).ToList();
        // Two plates and eight symbol boxes make ten; checking this first also keeps the indexing
        // below in range.
        Assert.Equal(10, boxes.Count);
        for (var i = 0; i < expected.Count; i++)
        {
            for (var k = 0; k < 6; k++) Assert.Equal(expected[i][k], boxes[i][k], 5);
        }
    }

    /// <summary>
    /// The cast yields a value with no named kind, which must throw rather than draw nothing.
    /// </summary>
    [Fact]
    public void AnUnknownKindIsRefused() =>
        Assert.Throws<ArgumentOutOfRangeException>(() => WorkshopRoofInsignia.Draw((WorkshopRoofInsignia.Kind)7, (_, _, _, _, _, _) => { }));
}
