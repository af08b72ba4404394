namespace Game;

/// <summary>The reader of a procedure logic file, as its logics resolve their link fields.</summary>
public interface ILogicLineReader
{
    /// <summary>The logic of the file with that id; none for -1 or an id that no logic of the file has.</summary>
    LogicBlock? GetLogicBlockById(int id);
}
