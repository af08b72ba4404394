using System.Collections;
using System.Runtime.Serialization;
using Platform;
using Tutorial;

namespace Game;

public partial class SchemeSerializer
{
    /// <summary>The block most recently created by the reader.</summary>
    public static Block? lastBlock;

    public static Block? LastBlock
    {
        get => lastBlock;
        set => lastBlock = value;
    }

    /// <summary>The rebuild waiting for the end of the frame of its read; none when none waits.</summary>
    private Routine? rebuild;

    /// <summary>A project was read for the editor, which is cleared, and its blocks are not placed yet.</summary>
    public bool RebuildPending => rebuild != null;

    // ---- writing from the editor ----

    /// <summary>
    /// Writes the working program, "current.lab" in the working folder of the current mode, from the
    /// editor's block list. Without an editor (no Start block), or while the program is still being
    /// rebuilt from that file, nothing is written: the file would lose the program it holds.
    /// </summary>
    public static bool SaveCurrentState()
    {
        var blocks = BlockManager.GetBlocks();
        if (blocks.Count == 0 || blocks[0] is not StartBlock)
        {
            DebugLog.Warning("Working program not written: there is no block editor");
            return false;
        }
        if (instance is { RebuildPending: true })
        {
            DebugLog.Warning("Working program not written: it is still being rebuilt from its file");
            return false;
        }
        return SerializePrjOnDisk(WorkingFolder + CURRENT_FILE, blocks, []);
    }

    /// <summary>
    /// Makes a new project of the editor's blocks (its block list: the Start block, the chain, each stack
    /// head followed by its members, and after a container the members of blocks inside it, which are
    /// written with the container) and writes it. A project that the reader would refuse is not
    /// written, so the old file stays readable; false (logged) then.
    /// </summary>
    public static bool SerializePrjOnDisk(string fileName, List<Block> blocks, object?[] extraData)
    {
        var records = new List<SerializedBlock>();
        bool skip = false;
        foreach (var b in blocks)
        {
            if (b == null || b is StartBlock) continue;
            if (b is BlueBlock bb)
            {
                SerializeBlueBlock(bb, records);
                skip = true;
                continue;
            }
            var record = SerializeBlock(b);
            if (record.isInStack && skip) continue;
            records.Add(record);
            skip = false;
        }
        try
        {
            ProjectFile.Check(new SerializableProject { data = extraData, blocks = records }, blockTemplates);
        }
        catch (SerializationException e)
        {
            DebugLog.Error("Project not written, " + fileName + " is kept: " + e.Message);
            return false;
        }
        return SerializePrjOnDisk(fileName, records, extraData);
    }

    /// <summary>One block's record; a container's body sizes are set by <see cref="SerializeBlueBlock"/>.</summary>
    public static SerializedBlock SerializeBlock(Block b) => new()
    {
        prefabName = b.prefabName,
        isInStack = b.name.Contains("stack", StringComparison.Ordinal),
        parameters = b.GetLogic()?.GetParamsForSerialize(),
        localScale = b.transform.localScale,
    };

    /// <summary>Appends a container's record and then its bodies' records, nested containers with theirs.</summary>
    public static void SerializeBlueBlock(BlueBlock bb, List<SerializedBlock> records)
    {
        var record = SerializeBlock(bb);
        var counts = bb.BlocksCount;
        record.branches = counts;
        DebugLog.Log(LogicText.Write(counts[0]) + " - " + LogicText.Write(counts[1]));
        records.Add(record);
        for (int k = 0; k < 2; k++)
        {
            foreach (var c in bb.Body(k))
            {
                if (c is BlueBlock inner)
                {
                    SerializeBlueBlock(inner, records);
                    continue;
                }
                records.Add(SerializeBlock(c));
                // The members the body sizes count: those below a stack head, as far as the count walks a
                // damaged, circular stack, so that the sizes and the records agree and the walk ends.
                if (c is not IStackable s || !s.IsMain()) continue;
                int left = StackLinks.Bound;
                for (var m = s.GetNextStackable(); m != null && left-- > 0; m = m.GetNextStackable())
                    if (m is Block member) records.Add(SerializeBlock(member));
            }
        }
    }

    // ---- reloading into the editor ----

    /// <summary>
    /// Reloads the working folder of the current mode: its procedures, then (outside a tutorial, which
    /// builds its own program) its working program, rebuilt one frame later.
    /// </summary>
    public static void ReloadPreviousState()
    {
        var folder = WorkingFolder;
        if (!Directory.Exists(folder)) return;
        if (BlockProgramTutorial.isActive)
        {
            ReloadProcedures(folder);
            return;
        }
        if (!File.Exists(folder + CURRENT_FILE)) return;
        ReloadProcedures(folder);
        DeserializePrjFromDisk(folder + CURRENT_FILE, true);
    }

    /// <summary>Clears the editor at once and places the project's blocks at the end of this frame.</summary>
    private void BeginRebuild(SerializableProject project)
    {
        // A rebuild asked for again within the frame replaces the waiting one.
        StopAllRoutines();
        BlockManager.ClearGrid();
        rebuild = StartRoutine(Rebuild(project));
    }

    private IEnumerator Rebuild(SerializableProject project)
    {
        yield return WaitEndOfFrame.Instance;
        rebuild = null;
        // The project read for this rebuild, even when another read replaced prj meanwhile.
        prj = project;
        DeserializeProject();
    }

    /// <summary>Rebuilds the editor program from <see cref="prj"/> and answers the created blocks in record order.</summary>
    public List<Block> DeserializeProject()
    {
        var result = new List<Block>();
        var records = prj.blocks;
        // The new Start block itself: the one the clear replaced is destroyed only after this frame.
        Block? anchor = BlockManager.GetBlocks().Find(b => b is StartBlock), stackTop = null;
        // Laid out once, when every block is placed.
        using (BlockManager.DeferLayout())
        {
            for (int i = 0; i < records.Count; i++)
            {
                var sb = records[i];
                var block = DeserializeBlock(sb);
                if (block == null)
                {
                    SkipBodies(records, ref i);
                    continue;
                }
                if (PlaceInChain(block, sb, ref anchor, ref stackTop, i)) Placed(block, sb, ref i, result);
            }
        }
        DebugLog.Log("LAST BLOCK " + (lastBlock != null ? lastBlock.name + " (" + lastBlock.GetType().Name + ")" : "none"));
        StopAllRoutines();
        rebuild = null;
        // The freshly loaded procedure counts as saved.
        if (GameManager.activeGameState == GAME_STATE.EDIT) GUI_BlockProgram.dirtyProcedure = false;
        return result;
    }

    /// <summary>Rebuilds the bodies of the container whose record is at <paramref name="i"/>, leaving <paramref name="i"/> at its last record.</summary>
    public void DeserializeBlueBlock(BlueBlock bb, ref int i, List<Block> blocks)
    {
        var records = prj.blocks;
        var branches = records[i].branches ?? [0, 0];
        for (int k = 0; k < 2 && k < branches.Length; k++)
        {
            Block? anchor = null, stackTop = null;
            for (int n = 0; n < branches[k] && i + 1 < records.Count; n++)
            {
                var sb = records[++i];
                var block = DeserializeBlock(sb);
                if (block == null)
                {
                    SkipBodies(records, ref i);
                    continue;
                }
                if (anchor == null)
                {
                    if (k >= bb.bodies.Length)
                    {
                        DebugLog.Error("Record " + LogicText.Write(i) + " left out: " + bb.prefabName + " has no body " + LogicText.Write(k));
                        Destroy(block.gameObject);
                        SkipBodies(records, ref i);
                        continue;
                    }
                    BlockManager.ManualInsidePlace(block, bb, bb.bodies[k]);
                    anchor = block;
                }
                else if (!PlaceInChain(block, sb, ref anchor, ref stackTop, i))
                {
                    continue;
                }
                Placed(block, sb, ref i, blocks);
            }
        }
    }

    /// <summary>
    /// Places a record's block in a chain: below the stack's top (the block before it when none; a
    /// Start block takes no stack) or after <paramref name="anchor"/>; false when it is left out.
    /// </summary>
    private static bool PlaceInChain(Block block, SerializedBlock sb, ref Block? anchor, ref Block? stackTop, int record)
    {
        if (sb.isInStack)
        {
            if (!StackBelow(block, stackTop ?? (anchor is StartBlock ? null : anchor), record)) return false;
            stackTop = block;
        }
        else
        {
            BlockManager.ManualPlace(block, anchor);
            anchor = block;
            stackTop = null;
        }
        return true;
    }

    /// <summary>A placed block takes its record's scale and joins the result; a container's bodies follow it.</summary>
    private void Placed(Block block, SerializedBlock sb, ref int i, List<Block> blocks)
    {
        block.transform.localScale = sb.localScale;
        blocks.Add(block);
        if (block is BlueBlock bb) DeserializeBlueBlock(bb, ref i, blocks);
    }

    /// <summary>A stack member goes below its top; one that cannot hang there (a block of a file that is no stack) is left out.</summary>
    private static bool StackBelow(Block block, Block? top, int record)
    {
        if (block is IStackable && top is IStackable)
        {
            BlockManager.ManualVerticalPlace(block, top);
            block.EnableHorizontalCollider(false);
            return true;
        }
        DebugLog.Error("Record " + LogicText.Write(record) + " left out: " + block.prefabName + " cannot hang below " + (top != null ? top.prefabName : "nothing"));
        Destroy(block.gameObject);
        return false;
    }

    /// <summary>Passes over the body records of a container record that made no block.</summary>
    private static void SkipBodies(List<SerializedBlock> records, ref int i)
    {
        if (records[i].branches is not { Length: 2 } b) return;
        for (int n = 0; n < b[0] + b[1] && i + 1 < records.Count; n++)
        {
            i++;
            SkipBodies(records, ref i);
        }
    }

    /// <summary>Creates one block from its record and gives its logic the record's values; none (logged) when its template is missing.</summary>
    public Block? DeserializeBlock(SerializedBlock sb)
    {
        var template = Resources.Load<SceneObject>(BlockTemplates.Folder + sb.prefabName);
        var parent = BlockManager.instance?.blocksContainer;
        if (template == null || parent == null)
        {
            DebugLog.Error("Record left out: " + (template == null ? "no block template " + sb.prefabName : "no block editor"));
            return null;
        }
        var o = Instantiate(template, parent.transform);
        var block = o.GetComponent<Block>();
        if (block == null)
        {
            DebugLog.Error("Record left out: the template " + sb.prefabName + " makes no block");
            Destroy(o);
            return null;
        }
        block.SetupSize();
        block.GetLogic()?.DeserializationSetup((object[]?)sb.parameters ?? []);
        lastBlock = block;
        return block;
    }
}
