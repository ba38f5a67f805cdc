using System.Numerics;
using Lifeline.Game.Town;
using Lifeline.Runtime;

namespace Lifeline.Game.Traffic;

public enum SignalLight { Green, Amber, Red }

/// <summary>The light shown to the lane a "signal" zone covers, and where that lane's stop line is.</summary>
public class SignalZoneState : Component
{
    public SignalLight Light = SignalLight.Red;
    /// <summary>The stop line of the lane, on the ground.</summary>
    public Vector3 StopPoint;
    /// <summary>The direction traffic drives through the zone.</summary>
    public Vector3 Forward;
    /// <summary>Seconds this lane's red still lasts, so walkers know whether they can get across; 0 while it is not red.</summary>
    public float RedLeft;
}

/// <summary>
/// Runs one junction's lights: its north-south approaches and its east-west approaches take turns at green,
/// with amber and a short all-red between. Lamps on the poles swap between lit and dark materials.
/// </summary>
public class TrafficSignalCycle : Component
{
    public float offset;
    public float green = StreetLifeTuning.Green, amber = StreetLifeTuning.Amber, allRed = StreetLifeTuning.AllRed;

    // Per axis (0 north-south, 1 east-west): the zones and the lamps facing them.
    readonly List<SignalZoneState>[] zones = { new(), new() };
    readonly List<(MeshRenderer Red, MeshRenderer Amber, MeshRenderer Green)>[] lamps = { new(), new() };
    readonly SignalLight[] shown = { (SignalLight)(-1), (SignalLight)(-1) };
    float clock;

    static readonly Material RedOn = TownPieces.LampRed;
    static readonly Material RedOff = new(Color.Hex("#5A1E1A"), "LampRedOff");
    static readonly Material AmberOn = new(Color.Hex("#F2B233"), "LampAmberOn") { EmissionColor = new Color(0.6f, 0.4f, 0.05f) };
    static readonly Material AmberOff = TownPieces.LampAmber;
    static readonly Material GreenOn = new(Color.Hex("#3BE07A"), "LampGreenOn") { EmissionColor = new Color(0.08f, 0.55f, 0.2f) };
    static readonly Material GreenOff = TownPieces.LampGreen;

    public float CycleLength => 2 * (green + amber + allRed);

    public void AddZone(SignalZoneState zone, bool northSouth)
    {
        zones[northSouth ? 0 : 1].Add(zone);
    }

    /// <summary>Seconds until an axis's red ends; 0 while it is not red.</summary>
    public float RedLeft(bool northSouth)
    {
        float t = ((clock + offset) % CycleLength + CycleLength) % CycleLength;
        if (!northSouth) t = (t + green + amber + allRed) % CycleLength;
        return t < green + amber ? 0 : CycleLength - t;
    }

    /// <summary>Takes a pole's lamps out of the merged scenery so they can change.</summary>
    public void AddPole(SceneObject pole, bool northSouth)
    {
        MeshRenderer? r = null, a = null, g = null;
        foreach (var child in pole.Transform.Children)
        {
            var mr = child.Owner.GetComponent<MeshRenderer>();
            if (mr == null) continue;
            switch (child.Owner.Name)
            {
                case "Red": r = mr; break;
                case "Amber": a = mr; break;
                case "Green": g = mr; break;
            }
        }
        if (r == null || a == null || g == null) return;
        r.Static = a.Static = g.Static = false;
        lamps[northSouth ? 0 : 1].Add((r, a, g));
    }

    /// <summary>What an axis shows at a time into the cycle.</summary>
    public SignalLight LightAt(float t, bool northSouth)
    {
        float half = green + amber + allRed;
        t = ((t % CycleLength) + CycleLength) % CycleLength;
        if (!northSouth) t = (t + half) % CycleLength;
        if (t < green) return SignalLight.Green;
        if (t < green + amber) return SignalLight.Amber;
        return SignalLight.Red;
    }

    protected override void OnFirstFrame() => Apply();

    protected override void FrameStep()
    {
        clock += GameClock.DeltaTime;
        Apply();
    }

    void Apply()
    {
        for (int axis = 0; axis < 2; axis++)
        {
            var light = LightAt(clock + offset, axis == 0);
            float left = RedLeft(axis == 0);
            foreach (var z in zones[axis]) z.RedLeft = left;
            if (light == shown[axis]) continue;
            shown[axis] = light;
            foreach (var z in zones[axis]) z.Light = light;
            foreach (var (r, a, g) in lamps[axis])
            {
                r.SharedMaterial = light == SignalLight.Red ? RedOn : RedOff;
                a.SharedMaterial = light == SignalLight.Amber ? AmberOn : AmberOff;
                g.SharedMaterial = light == SignalLight.Green ? GreenOn : GreenOff;
            }
        }
    }
}
