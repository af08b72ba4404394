namespace KVT;

/// <summary>
/// <see cref="Maths"/> as a component of its own to put on a scene object; it adds nothing, every
/// operation being a static one of <see cref="Maths"/>.
/// </summary>
public class MathsComponent : Maths
{
}
