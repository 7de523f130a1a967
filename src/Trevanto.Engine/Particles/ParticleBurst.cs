/*
 * Pairs a number of particles with the effect time that releases them.
 */
namespace Trevanto.Engine.Particles;

public readonly record struct ParticleBurst(float time, int count);
