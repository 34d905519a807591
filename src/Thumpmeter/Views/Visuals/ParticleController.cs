/*
 * Counts physics steps and plays the live systems once the count passes updateRate, then restarts
 * from zero: with updateRate 2 they play on steps 3, 6 and 9, with zero or less on each step.
 */
using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.World;

namespace Thumpmeter.Views.Visuals;

/// <summary>Plays its particle systems every <see cref="updateRate"/> + 1 physics steps.</summary>
public class ParticleController : Component
{
    public List<ParticleSystem> particleSystems = new();

    public int updateRate;

    public int updateCounter;

    protected override void FixedUpdate()
    {
        updateCounter += 1;
        if (updateCounter > updateRate)
        {
            foreach (var system in particleSystems)
            {
                if (Component.Alive(system))
                {
                    system.Play();
                }
            }

            updateCounter = 0;
        }
    }
}
