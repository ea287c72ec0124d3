namespace Engine.Routines;

/// <summary>Yielded from a routine: resume after this frame has been drawn (the next frame's end when yielded at the end of a frame).</summary>
public sealed class WaitForEndOfFrame
{
}
