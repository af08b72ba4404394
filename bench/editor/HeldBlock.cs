using System.Numerics;
using Game;
using Platform;

namespace Bench.Editor;

/// <summary>
/// The first pause block of the program held by a finger: moved by a pixel back and forth on its own
/// place (the steady state), or swept along the first 1,000 px of the program, 25 px a frame.
/// </summary>
internal sealed class HeldBlock
{
    private readonly HostHarness host;
    private readonly Finger finger;
    private int step;

    public Block Block { get; }
    public Vector2 Grip { get; }

    /// <summary>Presses the block, holds it until it drags and moves it until the drag is steady.</summary>
    public HeldBlock(HostHarness host)
    {
        this.host = host;
        Block = BlockManager.GetBlocks().First(b => b is PauseBlock);
        Grip = new Vector2(Block.transform.position.X + Block.Width / 2, Block.transform.position.Y);
        finger = host.Ui.Finger(0);
        finger.Down(Grip);
        host.Frames(1);
        host.Seconds(0.4f);
        for (int i = 0; i < 200; i++) Steady();
    }

    /// <summary>Where the finger is in the next steady frame: a pixel right or left of the last.</summary>
    public Vector2 NextSteady() => Grip + new Vector2((step++ & 1) == 0 ? 12f : 14f, 0f);

    public void Steady()
    {
        finger.MoveTo(NextSteady());
        host.Frames(1);
    }

    public void Sweep()
    {
        int i = step++ % 80;
        float x = i < 40 ? i * 25f : (80 - i) * 25f;
        finger.MoveTo(new Vector2(300f + x, Grip.Y));
        host.Frames(1);
    }

    /// <summary>Lets the block go where it is held.</summary>
    public void Release()
    {
        finger.Up();
        host.Frames(2);
    }
}
