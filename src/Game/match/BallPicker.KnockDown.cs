using System.Collections;
using System.Numerics;
using Bounceline.Engine.Core;
using Bounceline.Engine.Physics;
using Bounceline.Engine.Routines;

namespace Bounceline.Match;

/// <summary>Knock-down: a bot drops its ball and goes limp as a ragdoll, then stands up again.</summary>
public sealed partial class BallPicker
{
    /// <summary>Knocks a bot over: it drops its ball and goes limp.</summary>
    public void PushMe()
    {
        if (_pickEnum == BallPickEnum.PlayerRising || IsPlayer || _botMovement is null
            || _botMovement._botMoveEnum == BotMovement.BotMoveEnum.GetHit)
            return;
        _botMovement.GetHit();
        if (CurrentBall is { } held)
        {
            held.SetParent(null);
            SetCarryTrigger(held, false);
            var force = new Vector3(Random.Range(-50f, 50f), Random.Range(30f, 100f), Random.Range(-50f, 50f) * 20f);
            if (held.GetComponent<Rigidbody>() is { } body)
            {
                body.IsKinematic = false;
                body.AddForce(force, ForceMode.Force);
                body.UseGravity = true;
            }
            if (held.GetComponent<SphereCollider>() is { } sphere)
                sphere.Enabled = true;
            StartCoroutine(RetagDroppedBall(held.GameObject));
            CurrentBall = null;
        }
        if (RagdollAnim is not null)
            RagdollAnim.Enabled = false;
        BringRagdollIn();
        foreach (var part in RagdollsRigidbody)
            part.IsKinematic = false;
        if (RagdollsRigidbody.Length > 0)
            RagdollsRigidbody[Random.Range(0, RagdollsRigidbody.Length)].AddForce(new Vector3(0f, LimpKick, 0f), ForceMode.Force);
    }

    private static IEnumerator RetagDroppedBall(GameObject ball)
    {
        yield return new WaitForSeconds(DropRetagSeconds);
        if (ball.Alive())
            ball.Tag = "Ball";
    }

    /// <summary>A knocked-over bot stands up again.</summary>
    public void DisableRagdoll()
    {
        if (IsPlayer)
            return;
        for (var i = 0; i < RagdollsRigidbody.Length; i++)
        {
            var part = RagdollsRigidbody[i];
            part.IsKinematic = true;
            part.Velocity = Vector3.Zero;
            part.AngularVelocity = Vector3.Zero;
            part.Transform.LocalPosition = _ragdollRestPositions[i];
            part.Transform.LocalRotation = _ragdollRestRotations[i];
        }
        SetRagdollInWorld(false);
        if (RagdollAnim is not null)
            RagdollAnim.Enabled = true;
    }

    // A standing bot's bones only follow the animation: out of the physics world they cost nothing
    // per step. A knock-down brings them in at the animated pose, their joints made at the rest pose
    // as when the ragdoll was built, so the limbs keep the same limits.
    private void BringRagdollIn()
    {
        if (RagdollsRigidbody.Length == 0 || RagdollsRigidbody[0].Enabled)
            return;
        var n = RagdollsRigidbody.Length;
        _ragdollPosePositions ??= new Vector3[n];
        _ragdollPoseRotations ??= new Quaternion[n];
        for (var i = 0; i < n; i++)
        {
            var t = RagdollsRigidbody[i].Transform;
            _ragdollPosePositions[i] = t.LocalPosition;
            _ragdollPoseRotations[i] = t.LocalRotation;
            t.LocalPosition = _ragdollRestPositions[i];
            t.LocalRotation = _ragdollRestRotations[i];
        }
        SetRagdollInWorld(true);
        Physics.SyncTransforms();
        for (var i = 0; i < n; i++)
        {
            var t = RagdollsRigidbody[i].Transform;
            t.LocalPosition = _ragdollPosePositions[i];
            t.LocalRotation = _ragdollPoseRotations[i];
        }
    }

    private void SetRagdollInWorld(bool inWorld)
    {
        foreach (var part in RagdollsRigidbody)
            part.Enabled = inWorld;
    }
}
