/*
 * Adds no members of its own to the Behaviour base class.
 */
using Engine.Scenes;

namespace Game.Foundation;

public class LoadSceneCorrector : Behaviour
{
}
