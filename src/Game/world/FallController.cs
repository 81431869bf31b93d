using Steelshift.Engine;

/// <summary>
/// On the robot form: a robot that appears high above the ground (a transformation in flight)
/// drops with its own fall animation, with its controls and camera held, and gets them back when
/// it comes down to the ground.
/// </summary>
public class FallController : Behaviour
{
    /// <summary>Above this far over the ground, a robot that did not climb there falls (m).</summary>
    const float FallHeight = 10f;
    /// <summary>Within this of the ground height the fall is over (m).</summary>
    const float LandHeight = 2f;
    /// <summary>The tumble the fall animation starts from, about the robot's own x axis (degrees).</summary>
    const float FallTurn = -255f;

    /// <summary>The ground reference; only its height is used. Default none.</summary>
    public GameObject? Ground;
    /// <summary>Ground height minus own height (m; negative above the ground).</summary>
    [RuntimeOnly] public float distance;
    /// <summary>The robot is in an ordinary fall or near the ground.</summary>
    [RuntimeOnly] public bool isNormalFall;
    /// <summary>The animated fall has been started.</summary>
    [RuntimeOnly] public bool isFallWithAnim;
    /// <summary>Holder of the normal animation controller, given back when the fall ends. Default none.</summary>
    public Animator? normalAnimator;
    /// <summary>Holder of the falling animation controller. Default none.</summary>
    public Animator? FallAnimator;
    /// <summary>Camera object switched off when the fall ends. Default none.</summary>
    public GameObject? fallCamera;
    /// <summary>The object carrying the robot's ThirdPersonOrbitCamBasic (held during the fall). Default none.</summary>
    public GameObject? mainCamera;
    /// <summary>The robot's MoveBehaviour (held during the fall). Default none.</summary>
    public MoveBehaviour? moveBehaviour;
    /// <summary>The robot's BasicBehaviour (held during the fall). Default none.</summary>
    public BasicBehaviour? basicBehaviour;

    Animator? _anim;
    RigidBody? _body;
    CapsuleCollider? _capsule;
    ThirdPersonOrbitCamBasic? _camSettings;
    bool _warnedNoGround;
    // The fall pose and held controls outlive a disable (the robot switched out in mid-fall), so
    // the robot coming back near the ground gets them back even though its flags start clear.
    bool _inFallPose;
    float _headingBeforeFall;

    protected override void OnCreate()
    {
        _anim = GetComponent<Animator>();
        _body = GetComponent<RigidBody>();
        _capsule = GetComponent<CapsuleCollider>();
        _camSettings = mainCamera != null ? mainCamera.GetComponent<ThirdPersonOrbitCamBasic>() : null;
    }

    protected override void OnEnable()
    {
        isNormalFall = false;
        isFallWithAnim = false;
    }

    protected override void OnUpdate()
    {
        if (Ground == null)
        {
            if (!_warnedNoGround) Log.Warning("FallController on " + GameObject.Path + " has no Ground; no falls");
            _warnedNoGround = true;
            return;
        }
        distance = Ground.Transform.Position.Y - Transform.Position.Y;
        if (distance > -FallHeight && !isFallWithAnim) isNormalFall = true;
        if (distance < -FallHeight && !isNormalFall)
        {
            StartFall();
            isFallWithAnim = true;
        }
        if (distance > -LandHeight)
        {
            isNormalFall = false;
            isFallWithAnim = false;
            EndFall();
        }
    }

    void StartFall()
    {
        // The start repeats every frame the robot is still high up; the controls are held again
        // each time, the tumble is given once, or the robot would spin through the whole fall.
        if (_camSettings != null) _camSettings.Enabled = false;
        if (_capsule != null) _capsule.Enabled = false;
        if (moveBehaviour != null) moveBehaviour.Enabled = false;
        if (basicBehaviour != null) basicBehaviour.Enabled = false;
        if (_anim != null)
        {
            _anim.ApplyRootMotion = false;
            if (FallAnimator != null) _anim.Controller = FallAnimator.Controller;
        }
        if (_inFallPose) return;
        _inFallPose = true;
        _headingBeforeFall = Transform.EulerAngles.Y;
        Transform.Rotate(new System.Numerics.Vector3(FallTurn, 0f, 0f), Space.Self);
    }

    void EndFall()
    {
        // Near the ground every frame: only a robot that fell has anything to give back. Doing it
        // on every frame would switch root motion on under a jump's take-off and re-enable
        // behaviours others switched off.
        if (!_inFallPose) return;
        _inFallPose = false;
        if (fallCamera != null) fallCamera.SetActive(false);
        if (_body != null) _body.Constraints = RigidBodyConstraints.FreezeRotation;
        // Upright again, facing where it faced before the tumble.
        Transform.Rotation = Mathx.Euler(0f, _headingBeforeFall, 0f);
        if (_anim != null)
        {
            if (normalAnimator != null) _anim.Controller = normalAnimator.Controller;
            _anim.ApplyRootMotion = true;
        }
        if (moveBehaviour != null) moveBehaviour.Enabled = true;
        if (basicBehaviour != null) basicBehaviour.Enabled = true;
        if (_capsule != null) _capsule.Enabled = true;
        if (_camSettings != null) _camSettings.Enabled = true;
    }
}
