using System.Collections;
using Drums.Platform.Scenes;
using Drums.Platform.UI;

namespace Drums.App;

/// <summary>Offers a routine that makes a sprite blink and always leaves it visible.</summary>
public sealed class Blink : Component
{
    /// <summary>The blink routine, not yet run: hand it to <see cref="Component.StartRoutine"/>.
    /// It flips the sprite's visibility 2 × <paramref name="numBlinks"/> times, waiting
    /// <paramref name="seconds"/> after each change, and ends with the sprite visible.</summary>
    public IEnumerator BlinkObject(SceneObject target, int numBlinks, float seconds)
    {
        var sprite = target.GetComponent<Graphic>();
        long counter = 0;
        while (counter < 2L * numBlinks)
        {
            // An object without a sprite still keeps the rhythm; there is simply nothing to flip.
            if (sprite is not null)
                sprite.Enabled = !sprite.Enabled;
            yield return new WaitForSeconds(seconds);
            counter++;
        }

        if (sprite is not null)
            sprite.Enabled = true;
    }
}
