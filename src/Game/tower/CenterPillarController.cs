using System.Collections;
using System.Numerics;
using Vellora.Engine;

namespace Vellora;

/// <summary>Turns the centre pillar, and every stack on it, in phases of random speed and length.</summary>
public sealed class CenterPillarController : Component
{
    public int turn = 1;

    public void OnSetup(CenterPillarData centerPillarData)
    {
        if (World.Random.Value > 0.5f) turn = -turn;
        StartCoroutine(CRRotating(centerPillarData));
    }

    public IEnumerator CRRotating(CenterPillarData centerPillarData)
    {
        var direction = Vector3.Zero;
        float timeLeft = 0f, speed = 0f;
        int emptyPhases = 0;
        while (true)
        {
            turn = -turn;
            direction = turn < 0 ? new Vector3(0, -1, 0) : new Vector3(0, 1, 0);
            timeLeft = World.Random.Range(centerPillarData.MinRotatingTime, centerPillarData.MaxRotatingTime);
            speed = World.Random.Range(centerPillarData.MinRotatingSpeed, centerPillarData.MaxRotatingSpeed);
            if (timeLeft <= 0f)
            {
                // Phases that never last must not lock the frame up; the table refuses them, this guards hand-made data.
                if (++emptyPhases >= 64) { emptyPhases = 0; yield return null; }
                continue;
            }
            emptyPhases = 0;
            while (timeLeft > 0f)
            {
                timeLeft -= World.Time.DeltaTime;
                yield return null;
                Transform.EulerAngles += direction * speed * World.Time.DeltaTime;
            }
        }
    }
}
