namespace KilnEngine;

/// <summary>
/// A field value that an instantiated copy must not share with its original (a control's listeners): the cloner asks
/// it for its own copy, with references into the cloned hierarchy remapped.
/// </summary>
public interface ICloneValue
{
    object CloneFor(CloneMap map);
}
