using System.Globalization;

namespace Steelshift.Engine.Tests.Inputs;

/// <summary>An input layer plus the raw state a test writes into, stepped with a fixed frame time.</summary>
internal sealed class InputRig
{
    public readonly InputLayer Layer;
    public readonly RawInputState Raw = new();

    public InputRig(InputBindings bindings) => Layer = new InputLayer(bindings);

    public static InputRig FromJson(string json) => new(InputBindings.Parse(json, "test.json"));

    public static InputRig FromContent() => new(InputBindings.Load(InputBindingsTests.ContentBindingsPath()));

    /// <summary>Samples one frame; mouse motion is per frame, so it is cleared afterwards like a backend would.</summary>
    public void Frame(float dt = 0.1f)
    {
        Layer.BeginFrame(Raw, dt);
        Raw.ClearMotion();
    }

    /// <summary>
    /// Applies a compact input description: "key:d", "mouse:1", "pad:A", "axis:LeftX=0.6",
    /// "delta:10,-5", "wheel:2", "inject:Jump". <paramref name="on"/> false releases it.
    /// </summary>
    public void Apply(string input, bool on = true)
    {
        int colon = input.IndexOf(':');
        string kind = input[..colon], arg = input[(colon + 1)..];
        switch (kind)
        {
            case "key":
                Assert.True(Enum.TryParse<Key>(arg, true, out var key), arg);
                Raw.SetKey(key, on);
                break;
            case "mouse":
                Raw.SetMouseButton(int.Parse(arg, CultureInfo.InvariantCulture), on);
                break;
            case "pad":
                Raw.GamepadConnected = true;
                Raw.SetGamepadButton(Enum.Parse<GamepadButton>(arg), on);
                break;
            case "axis":
                var parts = arg.Split('=');
                Raw.GamepadConnected = true;
                Raw.SetGamepadAxis(Enum.Parse<GamepadAxis>(parts[0]), on ? float.Parse(parts[1], CultureInfo.InvariantCulture) : 0f);
                break;
            case "delta":
                var xy = arg.Split(',');
                Raw.MouseDelta = on ? new Vector2(float.Parse(xy[0], CultureInfo.InvariantCulture), float.Parse(xy[1], CultureInfo.InvariantCulture)) : default;
                break;
            case "wheel":
                Raw.WheelDelta = on ? float.Parse(arg, CultureInfo.InvariantCulture) : 0f;
                break;
            case "inject":
                if (on) Layer.Inject.Press(arg);
                else Layer.Inject.Release(arg);
                break;
            default:
                throw new ArgumentException("unknown input description " + input);
        }
    }
}
