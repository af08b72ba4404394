namespace Game;

/// <summary>The two-condition block of a chain; its own choices come with the condition blocks' screen work.</summary>
public class MultipleConditionBlock : Block
{
    protected override void OnStart()
    {
        type = BlockType.MULTICOND_BLOCK;
        compatibilityMask = new BlockMask(989, 281, 0, 0);
    }
}
