/*
 * Turns the angle between the panel's heading and the camera's into timed one-cell steps, each
 * easing the row to a new horizontal offset. Start must run first, because it reads the cell width
 * that Step uses. Update then picks a direction each frame and, while the panel is up, passes it
 * to ScrollStep, which spaces out calls to Step, feeds the resulting target to the damper and
 * writes the eased value to ScrollTransform. When the head is near the centre or the panel is
 * down, Settle lets a slide in progress finish without starting another step.
 */
using System.Numerics;
using Kivo.App.Common;
using Kivo.App.Interaction;
using Kivo.Engine.Scenes;
using Kivo.Engine.UI;

namespace Kivo.App.PropertyUi;

/// <summary>
/// A one-row scene grid that scrolls sideways, cell by cell, while the viewer keeps the head
/// turned away from the panel's centre, faster the longer the head is held there.
/// </summary>
public sealed class SceneCarousel : SceneGrid
{
    private readonly FloatCriticalDamper floatCriticalDamper = new(0f, 1f, isAngular: false);
    private float cellWidth;
    /// <summary>
    /// Starts at 0 and moves by one cell width per step, so it stays at minus CurrentCellIndex
    /// times cellWidth.
    /// </summary>
    private float currentTargetX;
    /// <summary>
    /// Seconds to wait after the last step; it starts at 0, so the first step is not held back.
    /// </summary>
    private float transitionTime;
    private float lastTransititon;
    private int currentStepsInSequence;

    public float SlowTransitionTime { get; set; } = 2f;

    public float MediumTransitionTime { get; set; } = 1f;

    public float FastTransitionTime { get; set; } = 0.5f;

    public float MaxStaticLookDelta { get; set; } = 25f;

    public int StepsPerSpeed { get; set; } = 2;

    public int VisibleCells { get; set; } = 5;

    public RectTransform? ScrollTransform { get; set; }

    public PropertyUI? PropertyUI { get; set; }

    public Func<CameraManager?> Cameras { get; set; } = () => null;

    public int CurrentCellIndex { get; private set; }

    public CarouselSpeed CurrentSpeed { get; private set; } = CarouselSpeed.Slow;

    public CarouselState CurrentState { get; private set; } = CarouselState.Static;

    public CarouselState LastState { get; private set; } = CarouselState.Static;

    public float CurrentTargetX => currentTargetX;

    /// <summary>True while the row is still easing towards the centred cell.</summary>
    public bool IsSliding => !floatCriticalDamper.IsTargetValue();

    protected override void Start()
    {
        ScrollTransform ??= SceneObject.GetComponent<RectTransform>();
        // Without a grid layout the width is 0: steps still change the index, but the row does not
        // slide.
        cellWidth = GridLayout?.GetComponent<GridLayoutGroup>()?.CellSize.X ?? 0f;
        UpdateVisibleCells();
    }

    protected override void Update()
    {
        TouchModeSetup();
        LastState = CurrentState;
        if (PropertyUI is { CurrentState: PropertyUIState.ACTIVE } ui)
        {
            float offset = MathUtil.SignedDegrees(ui.Transform.EulerAngles.Y) - MathUtil.SignedDegrees(Cameras()?.CameraAngles.Y ?? 0f);
            // Subtracting two signed angles can overshoot across the wrap: 170 minus -170 gives
            // 340, which counts as no offset.
            if (MathF.Abs(offset) > 180f)
            {
                offset = 0f;
            }
            // A positive offset means the head is turned to a smaller heading than the panel.
            // Beyond PropertyUI's MaximumYawThreshold the panel itself can turn after the head,
            // which shrinks the offset.
            CurrentState = offset > MaxStaticLookDelta ? CarouselState.Moving_Left
                : offset < -MaxStaticLookDelta ? CarouselState.Moving_Right
                : CarouselState.Static;
            if (CurrentState != LastState)
            {
                CurrentSpeed = CarouselSpeed.Slow;
                currentStepsInSequence = 0;
            }
            ScrollStep();
        }
        else
        {
            CurrentSpeed = CarouselSpeed.Slow;
            // Going back to Static makes the next movement count as a change of state, which
            // restarts the step count.
            CurrentState = CarouselState.Static;
            Settle();
        }
    }

    private void ScrollStep()
    {
        if (CurrentState == CarouselState.Static)
        {
            Settle();
            return;
        }
        float now = (float)Runtime.Time.Time;
        if (now > lastTransititon + transitionTime)
        {
            lastTransititon = now;
            Step(CurrentState);
            floatCriticalDamper.SetTargetValue(currentTargetX);
            // Counted even when Step was stopped by an end of the row, so the speed still rises
            // there.
            currentStepsInSequence++;
            ApplySpeed();
        }
        floatCriticalDamper.Update(Runtime.Time.DeltaTime);
        ApplyScroll();
    }

    /// <summary>Moves the centre one cell in the given direction, within the row.</summary>
    public void Step(CarouselState direction)
    {
        if (direction == CarouselState.Moving_Right && CurrentCellIndex < SceneCells.Count - 1)
        {
            CurrentCellIndex++;
            currentTargetX -= cellWidth;
        }
        else if (direction == CarouselState.Moving_Left && CurrentCellIndex > 0)
        {
            CurrentCellIndex--;
            currentTargetX += cellWidth;
        }
        UpdateVisibleCells();
    }

    /// <summary>
    /// With the defaults, the waits after successive steps are 2, 1, 1, 0.5 and then 0.5 seconds,
    /// since every second step raises the speed until Fast.
    /// </summary>
    private void ApplySpeed()
    {
        if (currentStepsInSequence >= StepsPerSpeed)
        {
            switch (CurrentSpeed)
            {
                case CarouselSpeed.Slow:
                    CurrentSpeed = CarouselSpeed.Medium;
                    transitionTime = MediumTransitionTime;
                    break;
                case CarouselSpeed.Medium:
                    CurrentSpeed = CarouselSpeed.Fast;
                    transitionTime = FastTransitionTime;
                    break;
            }
            currentStepsInSequence = 0;
            return;
        }
        transitionTime = CurrentSpeed switch
        {
            CarouselSpeed.Medium => MediumTransitionTime,
            CarouselSpeed.Fast => FastTransitionTime,
            _ => SlowTransitionTime,
        };
    }

    private void Settle()
    {
        if (floatCriticalDamper.IsTargetValue())
        {
            return;
        }
        floatCriticalDamper.Update(Runtime.Time.DeltaTime);
        ApplyScroll();
    }

    private void ApplyScroll()
    {
        if (ScrollTransform is not null)
        {
            ScrollTransform.AnchoredPosition = ScrollTransform.AnchoredPosition with { X = floatCriticalDamper.GetCurrentValue() };
        }
    }

    /// <summary>The cells around the centre show their mask, shadow and button; the rest hide them.</summary>
    private void UpdateVisibleCells()
    {
        // Integer division makes the window symmetric: 5 gives two cells on each side, and so does
        // 4. At index 0 that shows cells 0 to 2.
        int half = VisibleCells / 2;
        int first = Math.Max(0, CurrentCellIndex - half);
        int last = Math.Min(SceneCells.Count - 1, CurrentCellIndex + half);
        for (int i = 0; i < SceneCells.Count; i++)
        {
            bool visible = i >= first && i <= last;
            SceneCell cell = SceneCells[i];
            cell.Mask?.SceneObject.SetActive(visible);
            cell.Shadow?.SceneObject.SetActive(visible && cell.IsVisuallyActive);
            cell.Button?.SceneObject.SetActive(visible);
        }
    }
}
