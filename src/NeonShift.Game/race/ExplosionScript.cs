using System.Collections;
using System.Numerics;
using NeonShift.Engine;

namespace NeonShift.Game;

/// <summary>
/// Explodes the cube into a grid of pieces when it dies on an obstacle, records their motion every
/// physics step, and, when a resurrection is granted, plays the recording backwards and revives the
/// cube with a ghost booster. After a fall the cube is dropped back onto the track from above instead.
/// </summary>
public sealed class ExplosionScript : Component
{
    public Rigidbody? rb;
    public BoxCollider? triggerBoxCollider;
    public BoxCollider? boxCollider;
    public MeshRenderer? gameObjRenderer;
    public PlayerMovement? player;
    public AudioManager? audioManager;
    public float pieceSize;
    public float pieceMass = 0.05f;
    /// <summary>Grip of a piece on the track: how soon the tumbling pieces come to rest.</summary>
    public float pieceFriction = 0.6f;
    /// <summary>Air drag of a piece: the pieces scatter around the crash rather than flying on with the cube's speed.</summary>
    public float pieceDrag = 3f;
    public int piecesInARow = 4;
    public Vector3 piecesPivot;
    public float explosionRadius = 2f;
    public float explosionForce = 0.15f;
    public float explosionUpward = 0.05f;
    /// <summary>
    /// How the explosion's strength reaches a body. An impulse (Δv = strength × falloff ÷ mass) throws
    /// the light pieces apart while heavier bodies in reach are only nudged.
    /// </summary>
    public ForceMode explosionForceMode = ForceMode.Impulse;
    /// <summary>The pieces' look while they fly back: bright, so the rewind reads at a glance (none keeps the cube's).</summary>
    public Material? rewindMaterial;

    /// <summary>The live pieces, the one created last first.</summary>
    public List<GameObject> pieces = new();
    public List<Rigidbody> piecesRBs = new();
    /// <summary>For the piece at index i of <see cref="pieces"/>: its recorded positions, latest first.</summary>
    public List<List<Vector3>> piecesPositions = new();
    /// <summary>The same for rotations.</summary>
    public List<List<Quaternion>> piecesQuaternions = new();
    public bool isRewinding;
    public bool isRecording;
    public bool isExploded;
    /// <summary>Steps recorded: the length of the first piece's record after the last recording step.</summary>
    public int maxNumberOfPiecesPositions;

    /// <summary>Restoration height after a fall death (above the middle of the track).</summary>
    public const float FallRestoreHeight = 20f;
    public const float ObstacleDeathGhost = 8f;
    public const float FallDeathGhost = 10f;
    public const float FallRestoreDelay = 0.5f;

    private Transform Cube => rb != null ? rb.Transform : Transform;
    private int N => Math.Max(1, piecesInARow);

    public override void OnCreate()
    {
        audioManager = Runtime.FindObjectOfType<AudioManager>();
        if (piecesInARow < 1) Log.Warning($"piecesInARow is {piecesInARow}; the cube explodes into one piece");
        pieceSize = Cube.LossyScale.X / N;
    }

    public override void OnFirstFrame() => PrepareRecordLists();

    /// <summary>n³ empty record lists and the pivot of the grid.</summary>
    private void PrepareRecordLists()
    {
        float d = pieceSize * N * 0.5f - pieceSize * 0.5f;
        piecesPivot = new Vector3(d);
        pieces.Clear();
        piecesRBs.Clear();
        piecesPositions.Clear();
        piecesQuaternions.Clear();
        int count = N * N * N;
        for (int i = 0; i < count; i++)
        {
            piecesPositions.Insert(0, new List<Vector3>());
            piecesQuaternions.Insert(0, new List<Quaternion>());
        }
    }

    /// <summary>Replaces the cube by its pieces, throws them apart and starts recording them.</summary>
    public void Explode()
    {
        if (isExploded) return;
        if (piecesPositions.Count != N * N * N) PrepareRecordLists();
        isRecording = true;
        isExploded = true;

        var material = gameObjRenderer?.SharedMaterial;
        if (gameObjRenderer != null) gameObjRenderer.Enabled = false;
        if (triggerBoxCollider != null) triggerBoxCollider.Enabled = false;
        if (boxCollider != null) boxCollider.Enabled = false;

        for (int x = 0; x < N; x++)
            for (int y = 0; y < N; y++)
                for (int z = 0; z < N; z++)
                    CreatePiece(rb?.Velocity ?? Vector3.Zero, material, x, y, z);

        if (rb != null) rb.IsKinematic = true; // the hidden cube stays where it died

        var center = Cube.Position;
        var pushed = new HashSet<Rigidbody>();
        foreach (var col in Physics.OverlapSphere(center, explosionRadius))
            if (col.AttachedRigidbody is { } body && pushed.Add(body))
                body.AddExplosionForce(explosionForce, center, explosionRadius, explosionUpward, explosionForceMode);
    }

    private void CreatePiece(Vector3 velocity, Material? material, int x, int y, int z)
    {
        var position = Cube.Position + pieceSize * new Vector3(x, y, z) - piecesPivot;
        var piece = Runtime.ActiveScene!.CreatePrimitiveCube("Piece", position, new Vector3(pieceSize));
        var body = piece.AddComponent<Rigidbody>();
        body.Mass = pieceMass;
        body.Friction = pieceFriction;
        body.Drag = pieceDrag;
        body.Velocity = velocity;
        var renderer = piece.GetComponent<MeshRenderer>()!;
        renderer.CastShadows = false;
        renderer.ReceiveShadows = false;
        renderer.SharedMaterial = material;
        // The pieces are the cube: its leftover sphere and inner cube don't knock them about.
        var pieceCollider = piece.GetComponent<BoxCollider>();
        if (player != null)
        {
            Physics.IgnoreCollision(pieceCollider, player.sphereCollider);
            Physics.IgnoreCollision(pieceCollider, player.innerCube?.GetComponent<BoxCollider>());
        }
        pieces.Insert(0, piece);
        piecesRBs.Insert(0, body);
    }

    public override void OnPhysicsStep()
    {
        if (isRewinding) Rewind();
        if (isRecording) Record();
    }

    private void Record()
    {
        for (int i = 0; i < pieces.Count && i < piecesPositions.Count; i++)
        {
            var t = pieces[i].Transform;
            piecesPositions[i].Insert(0, t.Position);
            piecesQuaternions[i].Insert(0, t.Rotation);
        }
        maxNumberOfPiecesPositions = piecesPositions.Count > 0 ? piecesPositions[0].Count : 0;
    }

    /// <summary>Starts the resurrection: the rewind of the explosion, or the drop after a fall.</summary>
    public void StartRewinding()
    {
        if (player == null || isRewinding) return;
        audioManager?.Play("TimeRewindSound");
        player.isAlreadyResurrected = true;
        player.UIScript?.DisableUI(false);
        player.bar?.SetActiveCircleBar(false);
        isRewinding = true;
        if (rb != null)
        {
            rb.FreezeRotation = true;
            rb.Rotation = Quaternion.Identity;
        }
        if (player.isObstacleDeath)
        {
            // Nothing new is recorded while the record plays back.
            isRecording = false;
            foreach (var body in piecesRBs) body.IsKinematic = true;
            if (rewindMaterial != null)
                foreach (var piece in pieces)
                    if (piece.GetComponent<MeshRenderer>() is { } r) r.SharedMaterial = rewindMaterial;
        }
    }

    /// <summary>One recorded step backwards for every piece; the cube comes back when the records are used up.</summary>
    private void Rewind()
    {
        if (player == null) { isRewinding = false; return; }
        if (!player.isObstacleDeath)
        {
            isRewinding = false;
            StartCoroutine(DelayedRestoration(FallRestoreDelay));
            return;
        }
        if (pieces.Count == 0 || piecesPositions.Count < pieces.Count)
        {
            // Nothing was recorded to play back: bring the cube back at once.
            isRewinding = false;
            RestoreOriginalPlayer();
            return;
        }

        int hudMoment = HudMoment(maxNumberOfPiecesPositions);
        bool hudBack = false;
        for (int i = 0; i < pieces.Count; i++)
        {
            var positions = piecesPositions[i];
            var rotations = piecesQuaternions[i];
            if (positions.Count > 0)
            {
                var t = pieces[i].Transform;
                t.Position = positions[0];
                if (rotations.Count > 0) t.Rotation = rotations[0];
                positions.RemoveAt(0);
                if (rotations.Count > 0) rotations.RemoveAt(0);
            }
            else if (i == pieces.Count - 1)
            {
                isRewinding = false;
                RestoreOriginalPlayer();
            }
            // The HUD returns to race mode when a twentieth of the record is left to play (once a step is enough).
            if (!hudBack && piecesPositions[0].Count == hudMoment)
            {
                hudBack = true;
                player.UIScript?.FinishRaceUI();
            }
        }
    }

    /// <summary>Records left when the HUD returns: a twentieth of the record, halves to the even neighbour.</summary>
    public static int HudMoment(int recordedSteps) => (int)Math.Round(recordedSteps / 20.0, MidpointRounding.ToEven);

    private IEnumerator DelayedRestoration(float delay)
    {
        yield return Wait.Seconds(delay);
        player?.UIScript?.FinishRaceUI();
        yield return Wait.Seconds(delay / 5);
        RestoreOriginalPlayer();
    }

    /// <summary>Brings the cube back with a ghost booster: where it died, or above the track after a fall.</summary>
    private void RestoreOriginalPlayer()
    {
        if (player == null) return;
        if (player.bar != null)
        {
            player.bar.SetBarText(Runtime.Localization.Get("BOOSTER_GHOST"));
            player.bar.SetActiveBar(true);
        }
        var innerRenderer = player.innerCube?.GetComponent<MeshRenderer>();
        if (innerRenderer != null && player.ghostInnerCubeMaterial != null) innerRenderer.SharedMaterial = player.ghostInnerCubeMaterial;

        bool obstacleDeath = player.isObstacleDeath;
        if (obstacleDeath)
        {
            player.ApplyBoosterEffect(PlayerMovement.States.ghost, ObstacleDeathGhost);
            // At once: the cube's own box is solid again in this very step.
            foreach (var piece in pieces) Runtime.DestroyNow(piece);
            pieces.Clear();
            piecesRBs.Clear();
            foreach (var list in piecesPositions) list.Clear();
            foreach (var list in piecesQuaternions) list.Clear();
            // The rotation freeze stays on until the ghost wears off.
        }
        else
        {
            player.ApplyBoosterEffect(PlayerMovement.States.ghost, FallDeathGhost);
            Cube.Position = Cube.Position with { X = 0, Y = FallRestoreHeight };
            if (rb != null) rb.FreezeRotation = false;
        }

        if (gameObjRenderer != null) gameObjRenderer.Enabled = true;
        if (triggerBoxCollider != null) triggerBoxCollider.Enabled = true;
        if (boxCollider != null) boxCollider.Enabled = true;
        if (rb != null) rb.IsKinematic = false;
        player.isDead = false;
        // A fresh death timeline for a second death, even when the cube is back before the 3 s step of the first.
        player.isReadyToUIUpdate = true;
        player.isRewindEnded = true;
        audioManager?.UpdateAudioManager(2f, 1f);

        if (obstacleDeath && player.spawner?.lastGround is { } ground)
        {
            // A cube that died at or beyond the track's edge comes back further in, and not too low.
            var p = Cube.Position;
            if (MathF.Abs(1.1f * p.X) > ground.Transform.LossyScale.X / 2)
                Cube.Position = new Vector3(0.8f * p.X, MathF.Max(p.Y, 1.05f), p.Z);
        }
        isExploded = false;
    }
}
