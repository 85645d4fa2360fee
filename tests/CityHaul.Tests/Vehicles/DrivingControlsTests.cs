/*
 * Drives the on-screen controls as a player would and checks what reaches the vehicle. The
 * constructor sets up the screen, UI system, controls and a spawned car, then runs one frame;
 * Dispose tears the world down after each test. Frame feeds one mouse state and steps the world,
 * while Hold and Release build presses from it. Hold leaves the button down, so a test that goes
 * on to check the let-go state has to call Release.
 */
using System.Numerics;
using CityHaul.Engine;
using CityHaul.Engine.Audio;
using CityHaul.Engine.Input;
using CityHaul.Engine.Rendering;
using CityHaul.Engine.UI;
using CityHaul.Packages.Cameras;
using CityHaul.Packages.Vehicles;

namespace CityHaul.Tests.Vehicles;

/// <summary>The on-screen controls worked with the mouse, over a player vehicle on the road.</summary>
public class DrivingControlsTests : IDisposable
{
    private readonly DrivingWorld _w = new();
    private readonly DrivingControls _controls;
    private readonly VehicleController _car;

    public DrivingControlsTests()
    {
        _w.Rt.Application.ScreenWidth = 1920;
        _w.Rt.Application.ScreenHeight = 1080;
        _w.Rt.AddSystem(new UiSystem(_w.Rt));
        _controls = DrivingControls.Create(_w.Rt).GetComponent<DrivingControls>()!;
        _car = _w.Kit.Spawn(DrivingWorld.Catalogue.vehicles[0], Vector3.Zero, Quaternion.Identity, true, true, true);
        // One frame up front, so the controls are laid out before a test asks for their screen
        // rects.
        Frame(Vector2.Zero, false);
    }

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// The mouse state has to be in place before Step, which is where the controls read it.
    /// </summary>
    private void Frame(Vector2 mouse, bool down)
    {
        var input = _w.Rt.Input;
        input.BeginFrame();
        input.SetMousePosition(mouse);
        input.SetMouseButton(MouseButton.Left, down);
        _w.Rt.Step(DrivingWorld.FrameTime);
    }

    /// <summary>
    /// Presses the target's centre, moved by offset in pixels. The first frame only hovers, so the
    /// button is seen to go down on the target itself.
    /// </summary>
    private void Hold(Component target, int frames, Vector2? offset = null)
    {
        var at = target.GetComponent<RectTransform>()!.ScreenRect.Center + (offset ?? Vector2.Zero);
        Frame(at, false);
        for (int i = 0; i < frames; i++) Frame(at, true);
    }

    /// <summary>
    /// Lets go at x 960, the middle of the 1920 wide screen.
    /// </summary>
    private void Release() => Frame(new Vector2(960f, 300f), false);

    [Fact]
    public void Holding_the_accelerator_raises_the_throttle_and_drives_the_player_vehicle()
    {
        Assert.Equal(0f, _car.Throttle);
        var start = _car.Transform.Position;
        Hold(_controls.Accelerator, 90);
        Assert.Equal(1f, _car.Throttle);
        // Forward is towards negative Z, so the difference grows as the car advances.
        Assert.True(start.Z - _car.Transform.Position.Z > 2f, "it drove forward");
        Release();
        // One more frame after letting go before the car's input is read as zero.
        Frame(Vector2.Zero, false);
        Assert.Equal(0f, _car.Throttle);
    }

    [Theory]
    [InlineData("brake")]
    [InlineData("handbrake")]
    [InlineData("left")]
    [InlineData("right")]
    public void Each_pedal_and_arrow_feeds_its_own_input(string which)
    {
        // Pairs each control with a reader that gives 1 while it is held and 0 when it is not.
        // Left steering is negative, so its reader flips the sign, and the handbrake flag is
        // turned into a number.
        var (key, read) = which switch
        {
            "brake" => (_controls.BrakePedal, (Func<float>)(() => _car.Brake)),
            "handbrake" => (_controls.HandbrakeButton, () => _car.Handbrake ? 1f : 0f),
            "left" => (_controls.LeftArrow, () => -_car.Steer),
            _ => (_controls.RightArrow, () => _car.Steer),
        };
        Hold(key, 4);
        Assert.Equal(1f, read());
        // Holding one of these must not leak into the throttle.
        Assert.Equal(0f, _car.Throttle);
        Release();
        Frame(Vector2.Zero, false);
        Assert.Equal(0f, read());
    }

    [Fact]
    public void Keyboard_and_screen_work_together()
    {
        // The key stays down while the mouse holds the pedal, so both sources have to be merged in
        // the same frame.
        _w.Rt.Input.SetKey(Key.A, true);
        Hold(_controls.Accelerator, 3);
        Assert.Equal(1f, _car.Throttle);
        Assert.Equal(-1f, _car.Steer);
        _w.Rt.Input.SetKey(Key.A, false);
    }

    [Fact]
    public void Each_preset_shows_its_own_steering_and_the_steering_wheel_steers_when_dragged()
    {
        // The index passed to SetMobileController picks the group: 0 arrows, 1 tilt, 2 wheel, 3
        // joystick. The other three must be hidden each time.
        for (int preset = 0; preset < 4; preset++)
        {
            _w.Kit.SetMobileController(preset);
            Frame(Vector2.Zero, false);
            Assert.Equal(preset == 0, _controls.ArrowsGroup.ActiveSelf);
            Assert.Equal(preset == 1, _controls.TiltGroup.ActiveSelf);
            Assert.Equal(preset == 2, _controls.WheelGroup.ActiveSelf);
            Assert.Equal(preset == 3, _controls.JoystickGroup.ActiveSelf);
        }

        _w.Kit.SetMobileController(VehicleKit.SteeringWheel);
        Frame(Vector2.Zero, false);
        var rect = _controls.Wheel.RectTransform.ScreenRect;
        var c = rect.Center;
        // Four fifths of the way from the centre to the rim.
        float r = rect.Width * 0.4f;
        // Grab the top of the wheel and turn it a quarter clockwise.
        Frame(c + new Vector2(0f, -r), false);
        Frame(c + new Vector2(0f, -r), true);
        for (int i = 1; i <= 9; i++)
        {
            // Steps of 10 degrees from the top round to 90. Screen y grows downwards, so -cos
            // starts above the centre and +sin moves to the right, which makes the turn clockwise.
            float a = i * 10f * MathUtil.Deg2Rad;
            Frame(c + new Vector2(MathF.Sin(a) * r, -MathF.Cos(a) * r), true);
        }
        Assert.InRange(_controls.Wheel.Angle, 80f, 100f);
        Assert.True(_car.Steer > 0.5f, $"steer {_car.Steer}");
        Release();
        // The wheel turns back over several frames after release; by 30 it must be at exactly
        // zero.
        for (int i = 0; i < 30; i++) Frame(Vector2.Zero, false);
        Assert.Equal(0f, _controls.Wheel.Angle);
        Assert.Equal(0f, _car.Steer);
    }

    [Fact]
    public void Tilt_steers_by_where_the_mouse_is_across_the_window()
    {
        _w.Kit.SetMobileController(VehicleKit.Tilt);
        // 1700 is (1700 - 960) / 960 = 0.77 of the way to the edge yet must steer above 0.9, so
        // nearly full lock comes well before the edge.
        Frame(new Vector2(1700f, 200f), false);
        Frame(new Vector2(1700f, 200f), false);
        Assert.True(_car.Steer > 0.9f, $"steer {_car.Steer} touch {_controls.Current.Steer}");
        Frame(new Vector2(960f, 200f), false);
        Frame(new Vector2(960f, 200f), false);
        Assert.Equal(0f, _car.Steer);
        Frame(new Vector2(200f, 200f), false);
        Frame(new Vector2(200f, 200f), false);
        Assert.True(_car.Steer < -0.9f);
        // Reaching for a pedal does not swing the steering over to that side.
        Hold(_controls.Accelerator, 3);
        Assert.True(_car.Steer < -0.9f);
        Assert.Equal(1f, _car.Throttle);
    }

    [Fact]
    public void The_joystick_steers_by_how_far_it_is_pushed()
    {
        _w.Kit.SetMobileController(VehicleKit.Joystick);
        Frame(Vector2.Zero, false);
        var rect = _controls.Joystick.RectTransform.ScreenRect;
        // A quarter of the width is half of the way from centre to edge, so steering should be
        // near 0.5.
        Hold(_controls.Joystick, 3, new Vector2(rect.Width * 0.25f, 0f));
        Assert.InRange(_car.Steer, 0.4f, 0.6f);
        Release();
        Frame(Vector2.Zero, false);
        Assert.Equal(0f, _car.Steer);
    }

    [Fact]
    public void Engine_horn_and_view_keys_act_once_per_press()
    {
        _w.Rt.AddSystem(new AudioSystem(new NullAudioBackend()));
        var cam = _w.Rt.CreateObject("cam");
        cam.AddComponent<Camera>();
        var follow = cam.AddComponent<FollowCamera>();
        follow.SetTarget(_car.Transform);
        int horns = 0;
        _car.HornSounded += () => horns++;

        // The button is held for ten frames on purpose: a toggle on each frame would flip ten
        // times and leave the engine running. The two-frame hold below would likewise leave it
        // off.
        Hold(_controls.EngineButton, 10);
        Assert.False(_car.EngineRunning);
        Release();
        Hold(_controls.EngineButton, 2);
        Assert.True(_car.EngineRunning);
        Release();

        Hold(_controls.HornButton, 10);
        Assert.Equal(1, horns);
        Release();

        var view = follow.View;
        Hold(_controls.CameraButton, 10);
        Assert.NotEqual(view, follow.View);
        Release();
    }

    [Fact]
    public void The_speedometer_shows_the_player_vehicles_speed_and_gear()
    {
        _car.Throttle = 1f;
        // Stops the idle controls from putting the throttle set above back to zero.
        _car.Controllable = false;
        _w.Seconds(3);
        Frame(Vector2.Zero, false);
        // Parsing also requires the label to hold a bare whole number, with no unit.
        int shown = int.Parse(_controls.SpeedLabel.Text);
        // A margin of 2 km/h, as the label shows whole numbers and the speed is still changing.
        Assert.InRange(shown, (int)_car.SpeedKmh - 2, (int)_car.SpeedKmh + 2);
        Assert.True(shown > 20);
        Assert.Equal(_car.Gear.ToString(), _controls.GearLabel.Text);
        Assert.InRange(_controls.Dial.Value, 0.1f, 1f);
    }

    [Fact]
    public void Hidden_controls_let_go_of_what_they_held()
    {
        Hold(_controls.Accelerator, 5);
        Assert.Equal(1f, _car.Throttle);
        // Hidden while the pedal is still pressed, and the frames below keep the button down, so
        // the throttle can only drop because the controls went away.
        _controls.GameObject.SetActive(false);
        Frame(Vector2.Zero, true);
        Frame(Vector2.Zero, true);
        Assert.Equal(0f, _car.Throttle);
    }
}
