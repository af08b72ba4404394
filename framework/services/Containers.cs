using Platform;

namespace KVT;

/// <summary>Builders of lists and stacks from arrays.</summary>
public class Containers : Behaviour
{
    /// <summary>A list of the elements in array order.</summary>
    public static List<T> BuildList<T>(T[] from_array) => new(from_array);

    /// <summary>A stack with the elements pushed in array order (the last on top).</summary>
    public static Stack<T> BuildStack<T>(T[] from_array) => FillStack(new Stack<T>(from_array.Length), from_array);

    /// <summary>Empties the stack and pushes the elements in array order.</summary>
    public static Stack<T> FillStack<T>(Stack<T> res, T[] from_array)
    {
        res.Clear();
        foreach (var e in from_array) res.Push(e);
        return res;
    }
}
