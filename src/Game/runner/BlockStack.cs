using System.Numerics;
using Frostling.Engine;

namespace Frostling.Game.Runner;

/// <summary>
/// Stacks the finish's multiplier blocks (the children of this object) into a column: the first
/// block on the foot, each later one on top of it, so the newest multiplier is always the top
/// block. A new block drops onto the column from <see cref="dropHeight"/> above its place.
/// </summary>
/// <remarks>
/// However long the chain, the column never grows past <see cref="maxShown"/> blocks, which keeps
/// it on screen and its numbers readable: once more blocks exist, the oldest ones leave the foot
/// (they are switched off) and the column slides down by one block for each. The blocks stay
/// children, in the order they came.
/// </remarks>
public class BlockStack : Component
{
    /// <summary>Height of one block, in this object's units.</summary>
    public float blockHeight = 1f;

    /// <summary>Gap between two blocks.</summary>
    public float spacing = 0.08f;

    /// <summary>Most blocks shown at once.</summary>
    public int maxShown = 6;

    /// <summary>How far above its place a new block starts.</summary>
    public float dropHeight = 3f;

    /// <summary>How fast a block closes on its place: this fraction of the distance per second (at most all of it in a frame).</summary>
    public float settleRate = 14f;

    // Children before this index have been given a starting place already.
    private int _placed;

    protected override void OnLateFrame() => Arrange(Time.DeltaTime);

    /// <summary>Moves every block <paramref name="dt"/> seconds' worth towards its place in the column.</summary>
    public void Arrange(float dt)
    {
        var children = Transform.Children;
        int count = children.Count;
        if (_placed > count) _placed = count;
        int shown = Math.Max(1, maxShown);
        int first = Math.Max(0, count - shown);
        float step = blockHeight + spacing;
        float f = Math.Clamp(settleRate * dt, 0f, 1f);
        for (int i = 0; i < count; i++)
        {
            var block = children[i];
            float place = (i - first) * step + blockHeight * 0.5f;
            if (i >= _placed) block.LocalPosition = new Vector3(0f, place + dropHeight, 0f);
            if (i < first)
            {
                if (block.SceneObject.ActiveSelf) block.SceneObject.SetActive(false);
                continue;
            }
            var p = block.LocalPosition;
            float y = p.Y + (place - p.Y) * f;
            block.LocalPosition = new Vector3(0f, y, 0f);
        }
        _placed = count;
    }
}
