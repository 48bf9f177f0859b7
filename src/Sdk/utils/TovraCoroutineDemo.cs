using System.Collections;
using Bounceline.Engine.Core;
using Bounceline.Engine.Routines;

namespace Tovra.Gm.Utils;

/// <summary>
/// Exercises the scheduler once when it starts: an unkeyed endless routine that is overridden
/// after 3 seconds and stopped 3 seconds later, a keyed delay stopped a second before it is due,
/// a keyed endless routine from second 12 to 15, and a routine that ends by itself at second 19.
/// Writes straight to the platform log; its delays run in real time.
/// </summary>
public sealed class TovraCoroutineDemo : Component
{
    private const string KillMeKey = "killme";
    private const string MyKey = "myKey";

    protected override void Start()
    {
        CoroutineController.StartCoroutine(RoutineWithoutKey());
        CoroutineController.DoAfterGivenTime(3f, () =>
        {
            Log.Info("OVERRIDE!");
            CoroutineController.StartCoroutine(RoutineWithoutKey(), true);
            CoroutineController.DoAfterGivenTime(3f, () =>
            {
                Log.Info("STOP!");
                CoroutineController.StopCoroutine(RoutineWithoutKey());
            });
        });

        CoroutineController.DoAfterGivenTime(10f, () => Log.Error("This should NOT be shown!"), KillMeKey);
        CoroutineController.DoAfterGivenTime(9f, () => CoroutineController.StopCoroutine(KillMeKey));

        CoroutineController.DoAfterGivenTime(12f, () =>
        {
            CoroutineController.StartCoroutine(RoutineWithKey(), MyKey);
            CoroutineController.DoAfterGivenTime(3f, () => CoroutineController.StopCoroutine(MyKey));
        });

        CoroutineController.DoAfterGivenTime(18f, () =>
            CoroutineController.StartCoroutine(RoutineWillDieItSelf(), false,
                isStopped => Log.Info("RoutineWillDieItSelf died by itself. IsStopped: " + isStopped)));
    }

    private IEnumerator RoutineWithoutKey()
    {
        for (var count = 1; ; count++)
        {
            Log.Info("W/O Key #" + count);
            yield return new WaitForSeconds(1f);
        }
    }

    private IEnumerator RoutineWithKey()
    {
        for (var count = 1; ; count++)
        {
            Log.Info("W Key #" + count);
            yield return new WaitForSeconds(1f);
        }
    }

    private static IEnumerator RoutineWillDieItSelf()
    {
        yield return new WaitForSeconds(1f);
    }
}
