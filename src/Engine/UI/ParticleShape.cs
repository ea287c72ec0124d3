/*
 * Selects the figure a particle emitter draws for its particles.
 */
namespace Engine.UI;

public enum ParticleShape { Circle, Star, Square }
