using System.Collections;
using System.Numerics;
using Velkar.Engine;
using Velkar.Engine.UI;

namespace Velkar.Game;

/// <summary>
/// The car carousel of the selection screen: a display copy of every car of the roster, dragged sideways with
/// the pointer (or stepped with ←/→), the nearest car snapping to the centre and turning slowly; it keeps the
/// screen's labels and buttons up to date, unlocks cars for coins and announces the player's pick.
/// Two layouts: <see cref="ScrollerStyle.Line"/> (a row seen through an orthographic camera, the centred car
/// larger and nearer) and <see cref="ScrollerStyle.Circle"/> (a ring seen through a perspective camera).
/// </summary>
public sealed class CharacterScroller : Behaviour
{
    // kept names: public members keep the game's own spelling, odd ones included (selectButon); do not tidy them.
    public enum ScrollerStyle { Line = 0, Circle = 1 }

    /// <summary>The layer the display copies live on; only the carousel's camera draws it.</summary>
    public const string CharacterSelectionLayer = "CharacterSelectionUI";

    public static CharacterScroller? Instance;

    /// <summary>Raised with the index of the car the player selects.</summary>
    public static event Action<int>? ChangeCharacter;

    /// <summary>Cars bought with coins since the process started (for the run report).</summary>
    public static int UnlockedThisProcess;

    public GameObject? characterScrollerCamera;
    public float minScale = 1f;
    public float maxScale = 1.5f;
    public float characterSpace = 3f;
    public float moveForwardAmount = 2f;
    public float swipeThresholdX = 5f;
    public float rotateSpeed = 30f;
    public float snapTime = 0.3f;
    public float resetRotateSpeed = 180f;
    public ScrollerStyle scrollerStyle = ScrollerStyle.Line;
    public float characterScrollerRadius = 100f;
    public float scrollSpeedFactor = 0.25f;
    public Vector3 centerPoint = Vector3.Zero;
    public Vector3 originalScale = Vector3.One;
    public Vector3 originalRotation = Vector3.Zero;

    public UiText? totalCoins;
    public UiText? priceText;
    public UiText? selectionIndex;
    public UiImage? priceImg;
    public GameObject? selectButon;
    public GameObject? unlockButton;
    public GameObject? lockButton;
    /// <summary>Shows the centred car's name.</summary>
    public UiText? nameText;
    /// <summary>The caption of the lock button, telling how many coins are still missing.</summary>
    public UiText? lockText;

    public readonly List<GameObject> listCharacter = new();
    public GameObject? currentCharacter;
    public GameObject? lastCurrentCharacter;
    private RoutineHandle? rotateRoutine;
    private Vector3 startPos, endPos, dir;
    private float startTime, endTime;
    private bool isCurrentCharacterRotating;
    private bool hasMoved;
    public int currentCharacterIndex;
    public float characterAngleSpace = 1f;
    public float currentAngle;

    /// <summary>The centre in the carousel's local space (C); <see cref="centerPoint"/> is world space after start-up.</summary>
    private Vector3 localCenter;
    private bool started;
    // A press that began on a button, or the keys' virtual finger, is not a drag.
    private bool dragging;
    private int shownCoins = -1, shownIndex = -1;

    public int CharacterCount => listCharacter.Count;
    public bool IsCurrentCharacterRotating => isCurrentCharacterRotating;
    public bool HasMoved => hasMoved;

    /// <summary>The roster entry of the centred car.</summary>
    public Character? CurrentCharacterInfo => currentCharacter?.GetComponent<Character>();

    protected override void Awake()
    {
        if (Instance.IsAlive() && Instance != this) EngineObject.DestroyImmediate(Instance.GameObject);
        Instance = this;
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    protected override void OnEnable()
    {
        // Routines stop while the screen is closed; the centred car turns again when it opens.
        if (started && currentCharacter is not null) StartRotateCurrentCharacter();
    }

    protected override void Start()
    {
        var roster = CharacterManager.Instance;
        if (roster is null)
        {
            Log.Error("CharacterScroller: no CharacterManager in the scene; the carousel stays empty.");
            return;
        }
        var templates = roster.characters;
        int count = templates.Length;
        if (count == 0)
        {
            Log.Error("CharacterScroller: the roster has no cars.");
            return;
        }
        currentCharacterIndex = Math.Clamp(roster.CurrentCharacterIndex, 0, count - 1);
        localCenter = centerPoint;
        centerPoint = Transform.TransformPoint(localCenter);
        if (characterScrollerCamera?.GetComponent<Camera>() is { } camera) camera.Orthographic = scrollerStyle == ScrollerStyle.Line;
        characterAngleSpace = MathF.Tau / count;
        currentAngle = characterAngleSpace * currentCharacterIndex;

        int layer = Layers.NameToLayer(CharacterSelectionLayer);
        if (layer < 0)
        {
            Log.Error($"CharacterScroller: no layer named \"{CharacterSelectionLayer}\"; the copies stay on the default layer.");
            layer = Layers.Default;
        }
        var rotation = Euler.ToQuaternion(originalRotation);
        for (int i = 0; i < count; i++)
        {
            var copy = EngineObject.Instantiate(templates[i], centerPoint, rotation);
            if (copy.GetComponent<Character>() is { } character) character.characterSequenceNumber = i;
            listCharacter.Add(copy);
            copy.Transform.LocalScale = originalScale;
            copy.Transform.SetParent(Transform, worldPositionStays: true);
            if (scrollerStyle == ScrollerStyle.Line) copy.Transform.LocalPosition += new Vector3(characterSpace * (i - currentCharacterIndex), 0f, 0f);
            // The whole copy, its ground glows too: nothing of the showroom may show in the run's view.
            SetLayer(copy.Transform, layer);
        }
        // Every copy takes its size and place for where it stands: the centred one large and forward, the rest small.
        for (int i = 0; i < count; i++) Place(i, Vector3.Zero);
        currentCharacter = listCharacter[currentCharacterIndex];
        lastCurrentCharacter = null;
        started = true;
        StartRotateCurrentCharacter();
    }

    private static void SetLayer(Transform t, int layer)
    {
        t.GameObject.Layer = layer;
        for (int i = 0; i < t.ChildCount; i++) SetLayer(t.GetChild(i), layer);
    }

    protected override void Update()
    {
        if (!started) return;
        HandlePointer();
        HandleKeys();
        ShowState();
    }

    // ------------------------------------------------------------------ input

    private void HandlePointer()
    {
        var input = World.Current.Input;
        var now = Time.TimeSinceStart;
        var pointer = new Vector3(input.PointerPosition, 0f);
        if (input.PointerPressed)
        {
            // The screen is modal, so every press counts as on the interface: only one on a button is not a drag.
            dragging = !input.PointerIsVirtual && World.Current.GetSystem<UiSystem>()?.Hovered is null;
            startPos = pointer;
            startTime = now;
            hasMoved = false;
        }
        else if (input.PointerHeld)
        {
            if (dragging) Drag(pointer, now);
        }
        else if (input.PointerReleased)
        {
            if (dragging && hasMoved) Release();
            dragging = false;
        }
    }

    /// <summary>One frame of a held pointer at <paramref name="pointer"/>: moves the carousel once the travel passes the threshold.</summary>
    internal void Drag(Vector3 pointer, float now)
    {
        endPos = pointer;
        endTime = now;
        float d = MathF.Abs(startPos.X - endPos.X);
        if (d < swipeThresholdX) return;

        hasMoved = true;
        if (isCurrentCharacterRotating) StopRotateCurrentCharacter(true);
        dir = startPos.X - endPos.X >= 0f ? -Vector3.UnitX : Vector3.UnitX;
        // Two samples in the same instant (a paused clock) would make the speed infinite.
        float elapsed = endTime - startTime;
        if (elapsed <= 0f) elapsed = Math.Max(Time.DeltaTime, 1e-3f);
        var moveVector = dir * ((d / elapsed) / 10f) * scrollSpeedFactor * Time.DeltaTime;
        currentAngle = WrapAngle(currentAngle + characterAngleSpace * moveVector.X / -5f);
        for (int i = 0; i < listCharacter.Count; i++) Place(i, moveVector);
        startPos = endPos;
        startTime = endTime;
    }

    /// <summary>The pointer let go after a swipe: the car nearest the centre snaps to it.</summary>
    internal void Release()
    {
        lastCurrentCharacter = currentCharacter;
        if (scrollerStyle == ScrollerStyle.Line)
        {
            currentCharacter = FindCharacterNearestToCenter();
            float snapDistance = localCenter.X - currentCharacter.Transform.LocalPosition.X;
            StartRoutine(SnapAndRotate(snapDistance));
        }
        else
        {
            currentCharacter = FindCharacterNearestToCenterCircleVer();
            StartRoutine(SnapAndRotateCircleVer());
        }
        currentCharacterIndex = SequenceOf(currentCharacter);
    }

    private void HandleKeys()
    {
        if (Input.WentDown(KeyBindings.SteerLeft)) StepBy(-1);
        else if (Input.WentDown(KeyBindings.SteerRight)) StepBy(1);
    }

    /// <summary>
    /// Brings the neighbouring car (<paramref name="steps"/> −1 to the left, +1 to the right) to the centre with the same
    /// snap a swipe ends in. The row stops at its ends; the ring goes round.
    /// </summary>
    public void StepBy(int steps)
    {
        if (!started || steps == 0) return;
        int count = listCharacter.Count;
        int target = scrollerStyle == ScrollerStyle.Line
            ? Math.Clamp(currentCharacterIndex + steps, 0, count - 1)
            : ((currentCharacterIndex + steps) % count + count) % count;
        if (target == currentCharacterIndex) return;

        if (isCurrentCharacterRotating) StopRotateCurrentCharacter(true);
        lastCurrentCharacter = currentCharacter;
        currentCharacter = listCharacter[target];
        currentCharacterIndex = target;
        if (scrollerStyle == ScrollerStyle.Line)
            StartRoutine(SnapAndRotate(localCenter.X - currentCharacter.Transform.LocalPosition.X));
        else
            StartRoutine(SnapCircleTo(characterAngleSpace * (MathF.Round(currentAngle / characterAngleSpace, MidpointRounding.ToEven) + steps)));
    }

    // ------------------------------------------------------------------ display

    private void ShowState()
    {
        var coins = CoinManager.Instance?.Coins ?? 0;
        if (totalCoins is not null && coins != shownCoins)
        {
            shownCoins = coins;
            totalCoins.SetNumber(coins);
        }
        if (selectionIndex is not null && currentCharacterIndex != shownIndex)
        {
            shownIndex = currentCharacterIndex;
            selectionIndex.SetText($"{currentCharacterIndex + 1}/{listCharacter.Count}");
        }
        if (currentCharacter?.GetComponent<Character>() is not { } car) return;
        if (nameText is not null && nameText.Text != car.characterName) nameText.Text = car.characterName;

        priceText?.GameObject.SetActive(!car.isFree);
        priceImg?.GameObject.SetActive(!car.isFree);
        if (!car.isFree) priceText?.SetNumber(car.price);

        bool unlocked = car.IsUnlocked;
        bool affordable = car.price <= coins;
        selectButon?.SetActive(unlocked);
        unlockButton?.SetActive(!unlocked && affordable);
        lockButton?.SetActive(!unlocked && !affordable);
        if (!unlocked && !affordable) lockText?.SetText($"NEED {car.price - coins} MORE");
    }

    // ------------------------------------------------------------------ buttons

    /// <summary>The unlock button: buys the centred car when the coins reach its price.</summary>
    public void UnlockCharacter()
    {
        if (currentCharacter?.GetComponent<Character>() is not { } car) return;
        if (car.IsUnlocked || !car.Unlock()) return;
        unlockButton?.SetActive(false);
        selectButon?.SetActive(true);
        if (SoundManager.Instance is { } sound) sound.PlaySound(sound.unlock);
        UnlockedThisProcess++;
    }

    /// <summary>The select button: stores the centred car as the player's and announces it (also when it was already chosen).</summary>
    public void SelectCharacter()
    {
        var roster = CharacterManager.Instance;
        if (roster is null || currentCharacter is null)
        {
            Log.Error("CharacterScroller: nothing to select (no roster or no centred car).");
            return;
        }
        roster.CurrentCharacterIndex = SequenceOf(currentCharacter);
        AnnounceSelection(roster.CurrentCharacterIndex);
    }

    /// <summary>Tells the run that the player picked car <paramref name="index"/>.</summary>
    internal static void AnnounceSelection(int index) => ChangeCharacter?.Invoke(index);

    // ------------------------------------------------------------------ placing

    private void Place(int i, Vector3 moveVector)
    {
        if (scrollerStyle == ScrollerStyle.Line) MoveAndScale(listCharacter[i], moveVector);
        else MoveAndScaleCircleVer(listCharacter[i], i);
    }

    internal void MoveAndScale(GameObject copy, Vector3 moveVector)
    {
        var t = copy.Transform;
        var p = t.LocalPosition + moveVector;
        float dx = MathF.Abs(p.X - localCenter.X);
        float half = characterSpace * 0.5f;
        float factor, z;
        if (dx >= half)
        {
            factor = minScale;
            z = localCenter.Z;
        }
        else
        {
            float k = 1f - dx / half;
            factor = minScale + (maxScale - minScale) * k;
            z = localCenter.Z + moveForwardAmount * k;
        }
        t.LocalScale = factor * originalScale;
        t.LocalPosition = new Vector3(p.X, p.Y, z);
    }

    internal void MoveAndScaleCircleVer(GameObject copy, int i)
    {
        float theta = characterAngleSpace * i - currentAngle;
        var offset = characterScrollerRadius * new Vector3(MathF.Sin(theta), 0f, -MathF.Cos(theta));
        copy.Transform.LocalPosition = localCenter + offset;
        float a = offset.LengthSquared() > 0f ? MathF.Acos(Math.Clamp(Vector3.Dot(-Vector3.UnitZ, Vector3.Normalize(offset)), -1f, 1f)) : 0f;
        float half = characterAngleSpace * 0.5f;
        float factor = a >= half ? minScale : minScale + (maxScale - minScale) * (1f - a / half);
        copy.Transform.LocalScale = factor * originalScale;
    }

    /// <summary>The copy nearest the centre; on equal distances the earlier one.</summary>
    internal GameObject FindCharacterNearestToCenter()
    {
        GameObject best = listCharacter[0];
        float bestDistance = float.MaxValue;
        foreach (var copy in listCharacter)
        {
            float d = Vector3.Distance(copy.Transform.Position, centerPoint);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = copy;
            }
        }
        return best;
    }

    internal GameObject FindCharacterNearestToCenterCircleVer()
    {
        int k = (int)MathF.Round(currentAngle / characterAngleSpace, MidpointRounding.ToEven);
        if (k > listCharacter.Count - 1) k = 0;
        if (k < 0) k = listCharacter.Count - 1;
        return listCharacter[k];
    }

    private static int SequenceOf(GameObject copy) => copy.GetComponent<Character>()?.characterSequenceNumber ?? 0;

    private static float WrapAngle(float angle)
    {
        if (angle > MathF.Tau) return angle - MathF.Tau;
        if (angle < 0f) return angle + MathF.Tau;
        return angle;
    }

    // ------------------------------------------------------------------ routines

    /// <summary>Slides the whole row by <paramref name="snapDistance"/> at an even speed, in <see cref="snapTime"/> seconds.</summary>
    internal IEnumerator SnapAndRotate(float snapDistance)
    {
        float remaining = MathF.Abs(snapDistance);
        float speed = remaining / snapTime;
        float sign = remaining > 0f ? snapDistance / remaining : 0f;
        float moved = 0f;
        PlayTick();
        while (MathF.Abs(moved) < remaining)
        {
            float left = remaining - MathF.Abs(moved);
            float step = Math.Clamp(sign * speed * Time.DeltaTime, -left, left);
            var move = new Vector3(step, 0f, 0f);
            foreach (var copy in listCharacter) MoveAndScale(copy, move);
            moved += step;
            yield return null;
        }
        FinishSnap();
    }

    /// <summary>Eases the ring's turn onto the nearest car's angle.</summary>
    internal IEnumerator SnapAndRotateCircleVer() =>
        SnapCircleTo(characterAngleSpace * MathF.Round(currentAngle / characterAngleSpace, MidpointRounding.ToEven));

    private IEnumerator SnapCircleTo(float target)
    {
        PlayTick();
        while (true)
        {
            // The shorter way round, so a target across the 0/2π seam does not spin the whole ring.
            float difference = MathF.IEEERemainder(target - currentAngle, MathF.Tau);
            if (MathF.Abs(difference) <= 0.01f) break;
            // The share of the way this frame covers; a long frame would carry the ring past its target, to swing
            // to and fro (for good below about 13 fps), so it stops there instead.
            float share = MathF.Min(1f, Time.DeltaTime * 10f / snapTime * characterAngleSpace);
            currentAngle = WrapAngle(currentAngle + difference * share);
            for (int i = 0; i < listCharacter.Count; i++) MoveAndScaleCircleVer(listCharacter[i], i);
            yield return null;
        }
        FinishSnap();
    }

    private void FinishSnap()
    {
        if (currentCharacter != lastCurrentCharacter || !isCurrentCharacterRotating)
        {
            StopRoutine(rotateRoutine);
            rotateRoutine = null;
            isCurrentCharacterRotating = false;
            StartRotateCurrentCharacter();
        }
    }

    private static void PlayTick()
    {
        if (SoundManager.Instance is { } sound) sound.PlaySound(sound.tick);
    }

    public void StartRotateCurrentCharacter()
    {
        StopRoutine(rotateRoutine);
        isCurrentCharacterRotating = false;
        if (currentCharacter is null) return;
        rotateRoutine = StartRoutine(CRRotateCharacter(currentCharacter));
        isCurrentCharacterRotating = true;
    }

    public void StopRotateCurrentCharacter(bool resetRotation = false)
    {
        StopRoutine(rotateRoutine);
        rotateRoutine = null;
        isCurrentCharacterRotating = false;
        if (resetRotation && currentCharacter is not null) StartRoutine(CRResetCharacterRotation(currentCharacter));
    }

    private IEnumerator CRRotateCharacter(GameObject car)
    {
        while (true)
        {
            if (car.IsDestroyed) yield break;
            car.Transform.Rotate(Vector3.UnitY, rotateSpeed * Time.DeltaTime, Space.Self);
            yield return null;
        }
    }

    /// <summary>Turns the car back to <see cref="originalRotation"/>, each Euler angle on its own, not along the shorter arc.</summary>
    private IEnumerator CRResetCharacterRotation(GameObject car)
    {
        var start = Positive(car.Transform.EulerAngles);
        var end = originalRotation;
        float duration = MathF.Abs(end.Y - start.Y) / resetRotateSpeed;
        float elapsed = 0f;
        while (elapsed < duration)
        {
            if (car.IsDestroyed) yield break;
            elapsed += Time.DeltaTime;
            car.Transform.Rotation = Euler.ToQuaternion(start + (end - start) * Math.Min(1f, elapsed / duration));
            yield return null;
        }
    }

    private static Vector3 Positive(Vector3 degrees) => new(Positive(degrees.X), Positive(degrees.Y), Positive(degrees.Z));

    private static float Positive(float degrees)
    {
        float d = degrees % 360f;
        return d < 0f ? d + 360f : d;
    }
}
