using Jitter2.LinearMath;
using RopeRescue.Engine.Physics;

namespace RopeRescue.Engine.Tests.Physics;

/// <summary>The grid that finds overlapping boxes among a crowd's: every pair once, whatever the boxes' sizes and places.</summary>
public sealed class BoxPairGridTests
{
    private struct Collect(List<(int, int)> into) : BoxPairGrid.ISink
    {
        public readonly void Pair(int lower, int higher) => into.Add((lower, higher));
    }

    [Theory]
    // Seed, boxes, largest size: a sparse yard, a packed crowd, boxes of many cells and a few platforms among them.
    [InlineData(1, 60, 1.5f)]
    [InlineData(2, 300, 1.2f)]
    [InlineData(3, 120, 6f)]
    [InlineData(4, 80, 30f)]
    public void Every_overlapping_pair_is_found_once_as_testing_every_pair_finds_it(int seed, int count, float largest)
    {
        var random = new Random(seed);
        var boxes = new List<JBoundingBox>();
        float reach = MathF.Sqrt(count) * 0.6f;
        for (int i = 0; i < count; i++)
        {
            // Packed about as tightly as a crowd, across the grid's origin; some corners on cell lines,
            // where a rounding slip would lose or double a pair.
            float x = Place(random, reach, i % 4 == 0), z = Place(random, reach, i % 5 == 0);
            float y = (float)random.NextDouble() * 2;
            var size = new JVector(Size(random, largest), Size(random, 2), Size(random, largest));
            var min = new JVector(x, y, z);
            boxes.Add(new JBoundingBox(min, min + size));
        }

        var grid = new BoxPairGrid();
        var found = new List<(int, int)>();
        for (int round = 0; round < 2; round++)
        {
            // Filled twice: the second search reuses the first one's arrays and must not see its boxes.
            grid.Clear();
            foreach (var box in boxes) grid.Add(box);
            found.Clear();
            var sink = new Collect(found);
            grid.FindPairs(ref sink);
        }

        var expected = new List<(int, int)>();
        for (int i = 0; i < boxes.Count; i++)
            for (int j = i + 1; j < boxes.Count; j++)
                if (!JBoundingBox.Disjoint(boxes[i], boxes[j])) expected.Add((i, j));
        Assert.True(expected.Count > count / 2, $"only {expected.Count} pairs overlap");
        found.Sort();
        Assert.Equal(expected, found);
    }

    private static float Place(Random random, float reach, bool onCellLine) =>
        onCellLine ? MathF.Round((float)(random.NextDouble() * 2 - 1) * reach) : (float)(random.NextDouble() * 2 - 1) * reach;

    private static float Size(Random random, float largest) => random.Next(4) == 0 ? random.Next(1, 4) : 0.05f + (float)random.NextDouble() * largest;
}
