using System.Numerics;
using Countersteer.Driving;
using Countersteer.Engine;
using Countersteer.Engine.Storage;
using Countersteer.Game.Common;
using Countersteer.Game.Content;
using Countersteer.Game.Race;
using Color = Countersteer.Engine.Color;

namespace Countersteer.Game.Vehicles;

/// <summary>
/// A car's appearance and upgrade record. The player's car loads it from the stored keys, computer racers
/// draw it at random; every operation applies its change at once and writes its keys, so the next car of
/// the same model looks the same.
/// </summary>
public sealed class VehicleProperties : Behaviour
{
    public const string DiffuseColor = "_DiffuseColor", ReflectionStrength = "_ReflectionStrength", DiffuseMap = "_DiffuseMap";

    // ---- model settings ----
    public string vehicleId = "Car";
    public int carPower = 1;
    public CarController? carController;
    public Transform? body, glass, lights, engineSound;
    public Transform? spoillerPoint, roofPoint, hoodPoint;
    public Projector? RearLightPro, FrontLightPro;
    public Transform? RPMNeedle, KMHNeedle;
    public NumberPlate? plateTextMesh;
    /// <summary>This car's own materials (the assembler copies them off the model), so painting one car paints no other.</summary>
    public Material? bodyMat, rimMat, glassMat;
    public bool haveBodyColor, havePattern, haveDecals, haveWinColor, haveRimColor, haveRim, haveSpoiller, haveRoof, haveHood = true;
    public float wheelSize = 1.5f, spoillerSize = 0.8f, roofSize = 1f, hoodSize = 1f;
    /// <summary>The plate a car shows before the player sets one.</summary>
    public const string DefaultPlate = "CS-0001";
    public string defaultPlate = DefaultPlate;
    /// <summary>
    /// In-car dials: rest angle in degrees (x) and scale (y): the rev hand turns by rpm / y, the speed hand by
    /// km/h × y, so 7000 rpm and 220 km/h each sweep about 230 degrees.
    /// </summary>
    public Vector2 RPMNeedleStartSpeed = new(120f, 30f), KMHNeedleStartSpeed = new(120f, 1.05f);

    // ---- record ----
    public Color currentBodyColor;
    public float currentBodyRef;
    public int currentPattern;
    public Color currentGlassColor;
    public Color currentRimColor;
    public float currentRimRef;
    public int currentWheel, currentWheelTex;
    public int currentSpoiller, currentRoof, currentHood;
    public int currentExhaust;
    public int currentExhaustCharger = 1;
    public Color currentSmokeColor;
    public bool currentRandomSmokeColor;
    public Color currentLightColor;
    public float currentLightTimer = 2f;
    public int currentLightMode;
    public float currentSupFront = 3f, currentSupRear = 3f;
    public float currentCamberFront, currentCamberRear = 0.2f;
    public float currentDisFront, currentDisRear;
    public string currentPlate = "";
    public int currentDecals;
    public int extraSpeed, extrabrake, extraNitro;
    [NonCloned] public GameObject? NewExhaustSound;

    /// <summary>Display values of the garage bars (power class + 32).</summary>
    public (float speed, float braking, float nitro) VehiclePower = (80f, 1000f, 10f);

    static VehicleParts Parts => VehicleParts.Current;
    string Key(string prefix) => CarKeys.For(prefix, vehicleId);

    public override void Awake()
    {
        float p = carPower + 32;
        VehiclePower = (p, p, p);
        carController ??= GetComponent<CarController>();
    }

    public override void Start()
    {
        var car = carController ??= GetComponent<CarController>();
        if (car == null) return;
        if (car.run is { } run)
        {
            if (RearLightPro != null) RearLightPro.farClipPlane = run.LightRange;
            if (FrontLightPro != null) FrontLightPro.farClipPlane = run.LightRange;
        }
        if (car.AICarActive) RandomVP();
        else if (car.NetController) LoadNetVP();
        else LoadVP();

        if (car.AICarActive || car.NetController)
        {
            lights?.gameObject.SetActive(false);
            if (engineSound != null) Destroy(engineSound.gameObject);
            if (RPMNeedle != null) Destroy(RPMNeedle.gameObject);
            if (KMHNeedle != null) Destroy(KMHNeedle.gameObject);
            car.autoCreateEngineOffSounds = false;
            car.audioType = EngineAudioType.ThreeSource;
            var clips = VPM.manage is { AISounds.Length: >= 7 } vpm ? vpm.AISounds : EngineClips.All();
            (car.engineClipIdle, car.engineClipLow, car.engineClipLowOff, car.engineClipMed, car.engineClipMedOff, car.engineClipHigh, car.engineClipHighOff) =
                (clips[0], clips[1], clips[2], clips[3], clips[4], clips[5], clips[6]);
        }
        else
        {
            car.audioType = EngineAudioType.Off;
        }
        ApplyFigures(car);
    }

    /// <summary>Engine and brake figures from the power class and the upgrade levels.</summary>
    public void ApplyFigures(CarController car)
    {
        var f = EngineFigures.For(carPower, extraSpeed, extrabrake, extraNitro);
        car.gearShiftingDelay = f.gearShiftingDelay;
        car.gearShiftingThreshold = f.gearShiftingThreshold;
        car.clutchInertia = f.clutchInertia;
        car.engineTorque = f.engineTorque;
        car.brakeTorque = f.brakeTorque;
        car.extraNOS = f.extraNOS;
        car.maxEngineRPM = f.maxEngineRPM;
        car.minEngineRPM = f.minEngineRPM;
        car.maxspeed = f.maxspeed;
    }

    static Color GetColor(string key, Color fallback) => SecurePrefs.HasKey(key) ? SecurePrefs.GetColor(key) : fallback;
    static float GetFloat(string key, float fallback) => SecurePrefs.HasKey(key) ? SecurePrefs.GetFloat(key) : fallback;
    static int GetInt(string key, int fallback) => SecurePrefs.HasKey(key) ? SecurePrefs.GetInt(key) : fallback;

    /// <summary>The stored items that show on a model standing still: paint, glass, rims and fitted parts.</summary>
    public readonly record struct StoredLook(
        Color body, float bodyRef, int pattern, Color glass, Color rim, float rimRef, int wheel, int tyre, int spoiler, int roof, int hood)
    {
        public static StoredLook Load(string vehicleId)
        {
            string K(string prefix) => CarKeys.For(prefix, vehicleId);
            return new StoredLook(
                GetColor(K(CarKeys.BodyColor), Color.White), GetFloat(K(CarKeys.BodyRef), 0.5f), GetInt(K(CarKeys.Pattern), 0),
                GetColor(K(CarKeys.GlassColor), new Color(0f, 0f, 0f, 0.2f)),
                GetColor(K(CarKeys.RimColor), Color.White), GetFloat(K(CarKeys.RimRef), 0.25f),
                GetInt(K(CarKeys.Wheel), PartsCatalogue.DefaultWheelIndex), GetInt(K(CarKeys.RimTex), 0),
                GetInt(K(CarKeys.Spoiller), 0), GetInt(K(CarKeys.Roof), 0), GetInt(K(CarKeys.Hood), 0));
        }
    }

    /// <summary>
    /// Dresses a bare model instance (the garage's display car has no record of its own) in model
    /// <paramref name="vehicleId"/>'s stored look, on copies of its materials.
    /// </summary>
    public static void DressFromStore(CarModelRig rig, string vehicleId)
    {
        rig.OwnMaterials();
        var look = StoredLook.Load(vehicleId);
        Paint(rig.bodyMat, look.body, look.bodyRef, look.pattern);
        PaintGlass(rig.glass, rig.glassMat, look.glass);
        PaintRim(rig.rimMat, look.rim, look.rimRef);
        var parts = rig.info?.parts;
        FitWheels(rig.wheels.Select(w => ((Transform?)w, w.localPosition.X > 0)), look.wheel, rig.rimMat, look.tyre, parts?.wheelSize ?? 1.5f);
        FitPart(VehicleParts.At(Parts.spoillers, look.spoiler), rig.spoilerPoint, parts?.spoilerSize ?? 0.8f);
        FitPart(VehicleParts.At(Parts.roofs, look.roof), rig.roofPoint, parts?.roofSize ?? 1f);
        FitPart(VehicleParts.At(Parts.hoods, look.hood), rig.hoodPoint, parts?.hoodSize ?? 1f);
        var plate = rig.GetComponent<NumberPlate>() ?? NumberPlate.AddTo(rig.gameObject, rig.plateFront, rig.plateRear);
        string platePath = CarKeys.For(CarKeys.Plate, vehicleId);
        plate?.Show(SecurePrefs.HasKey(platePath) ? SecurePrefs.GetString(platePath) : DefaultPlate);
        if (rig.engineSound != null)
            ApplyCharger(FitExhaust(rig.engineSound, GetInt(CarKeys.For(CarKeys.Exhaust, vehicleId), 0)), GetInt(CarKeys.For(CarKeys.ExhaustCharger, vehicleId), 0));
    }

    static void Paint(Material? body, Color color, float reflection, int pattern)
    {
        if (body == null) return;
        body.color = color;
        body.SetFloat(ReflectionStrength, reflection);
        body.SetTexture(DiffuseMap, VehicleParts.At(Parts.patterns, pattern));
    }

    static void PaintRim(Material? rim, Color color, float reflection)
    {
        rim?.SetColor(DiffuseColor, color);
        rim?.SetFloat(ReflectionStrength, reflection);
    }

    /// <summary>Tints the glass material and any other "Glass" material of the glass renderer.</summary>
    static void PaintGlass(Transform? glass, Material? glassMat, Color color)
    {
        glassMat?.SetColor(DiffuseColor, color);
        if (glass?.GetComponent<MeshRenderer>() is { } g)
            foreach (var m in g.sharedMaterials) if (m != null && m.name.Contains("Glass")) m.SetColor(DiffuseColor, color);
    }

    /// <summary>Loads the whole record from the stored keys (defaults for absent ones) and applies it.</summary>
    public void LoadVP()
    {
        var look = StoredLook.Load(vehicleId);
        (currentBodyColor, currentBodyRef, currentPattern, currentGlassColor) = (look.body, look.bodyRef, look.pattern, look.glass);
        (currentRimColor, currentRimRef, currentWheel, currentWheelTex) = (look.rim, look.rimRef, look.wheel, look.tyre);
        (currentSpoiller, currentRoof, currentHood) = (look.spoiler, look.roof, look.hood);
        currentSmokeColor = GetColor(Key(CarKeys.SmokeColor), Color.White);
        currentLightColor = GetColor(Key(CarKeys.LightColor), Color.White);
        currentLightTimer = GetFloat(Key(CarKeys.LightTimer), 2f);
        currentLightMode = GetInt(Key(CarKeys.LightMode), 0);
        currentPlate = SecurePrefs.HasKey(Key(CarKeys.Plate)) ? SecurePrefs.GetString(Key(CarKeys.Plate)) : defaultPlate;
        currentSupFront = GetFloat(Key(CarKeys.SupFront), 3f);
        currentSupRear = GetFloat(Key(CarKeys.SupRear), 3f);
        currentCamberFront = GetFloat(Key(CarKeys.CamberFront), 0f);
        currentCamberRear = GetFloat(Key(CarKeys.CamberRear), 0f);
        currentDisFront = GetFloat(Key(CarKeys.DisFront), 0f);
        currentDisRear = GetFloat(Key(CarKeys.DisRear), 0f);
        currentRandomSmokeColor = SecurePrefs.GetBool(Key(CarKeys.SmokeColorRandom), false);
        currentExhaust = GetInt(Key(CarKeys.Exhaust), 0);
        currentExhaustCharger = GetInt(Key(CarKeys.ExhaustCharger), 0);
        currentDecals = Math.Clamp(GetInt(Key(CarKeys.Decals), 0), 0, CarKeys.MaxDecals);
        extraSpeed = GetInt(Key(CarKeys.ExtraSpeed), 0);
        extrabrake = GetInt(Key(CarKeys.ExtraBrake), 0);
        extraNitro = GetInt(Key(CarKeys.ExtraNitro), 0);
        if (body != null) DecalPainter.LoadDecals(body, vehicleId, currentDecals);

        Paint(bodyMat, currentBodyColor, currentBodyRef, currentPattern);
        glassMat?.SetColor(DiffuseColor, currentGlassColor);
        PaintRim(rimMat, currentRimColor, currentRimRef);
        plateTextMesh?.Show(currentPlate);
        ApplyShape();
        if (carController != null) TyreSmoke.SetColor(carController, currentSmokeColor, currentRandomSmokeColor);
        ApplyLights();
        SetExhaust(currentExhaust);
        Loaded = true;
        loaded?.Invoke(this);
    }

    /// <summary>The player properties of a remote car's owner, set by the online race before the car starts.</summary>
    [NonCloned] public IReadOnlyDictionary<string, Online.Protocol.PropValue>? netProperties;

    /// <summary>
    /// Dresses another player's car in the look its owner published on entering the room. Nothing is stored:
    /// the keys of this model on this machine are the local player's own.
    /// </summary>
    public void LoadNetVP()
    {
        var look = NetAppearance.Read(netProperties, Parts, out var refused);
        if (refused.Count > 0)
            Log.Warning($"{gameObject.name}: owner's look {(netProperties == null ? "missing" : "refused for " + string.Join(", ", refused))}; those items keep the model's defaults");
        (currentBodyColor, currentBodyRef, currentPattern) = (look.body, look.bodyRef, look.pattern);
        (currentRimColor, currentRimRef, currentWheelTex) = (look.rim, look.rimRef, look.tyre);
        currentGlassColor = look.glass;
        // Kept in the record only: a remote car's tyre smoke is the model's own.
        currentSmokeColor = look.smoke;
        currentPlate = look.plate;
        (currentSupFront, currentSupRear, currentCamberFront, currentCamberRear) = (look.supFront, look.supRear, look.camberFront, look.camberRear);
        (currentDisFront, currentDisRear) = (look.disFront, look.disRear);
        (currentWheel, currentSpoiller, currentRoof, currentHood) = (look.wheel, look.spoiler, look.roof, look.hood);
        Paint(bodyMat, currentBodyColor, currentBodyRef, currentPattern);
        PaintRim(rimMat, currentRimColor, currentRimRef);
        PaintGlass(glass, glassMat, currentGlassColor);
        plateTextMesh?.Show(currentPlate);
        ApplyLights();
        ApplyShape();
    }

    /// <summary>The stored record has been loaded into the fields at least once.</summary>
    public bool Loaded { get; private set; }

    /// <summary>Told once <see cref="LoadVP"/> has applied the stored record (the garage refreshes its panel from it).</summary>
    [NonCloned] public Action<VehicleProperties>? loaded;
    /// <summary>The visual wheels of a car without a car controller (the garage's display car).</summary>
    [NonCloned] public Transform[] wheelModels = [];

    /// <summary>A random look and random upgrade levels for a computer racer; nothing is stored.</summary>
    public void RandomVP()
    {
        currentWheel = Engine.Random.Range(0, 40);
        currentWheelTex = Engine.Random.Range(0, 5);
        currentSpoiller = Engine.Random.Range(0, 10);
        currentRoof = Engine.Random.Range(0, 12);
        currentHood = Engine.Random.Range(0, 12);
        currentPattern = Engine.Random.Range(0, 8);
        float camber = Engine.Random.Range(0f, 5f);
        currentCamberFront = currentCamberRear = camber;
        extraSpeed = Engine.Random.Range(0, 10);
        extrabrake = Engine.Random.Range(0, 10);
        extraNitro = Engine.Random.Range(0, 10);
        var colors = Parts.randomColors;
        currentBodyColor = colors.Count > 0 ? colors[Engine.Random.Range(0, colors.Count)] : Engine.Random.ColorHSV();
        currentBodyRef = Engine.Random.Range(0.3f, 0.6f);
        // The materials are this car's own, so racers of one model each keep their draw.
        Paint(bodyMat, currentBodyColor, currentBodyRef, currentPattern);
        currentGlassColor = new Color(0f, 0f, 0f, 0.5f);
        PaintGlass(glass, null, currentGlassColor);
        currentRimColor = Color.White;
        currentRimRef = 0.5f;
        PaintRim(rimMat, currentRimColor, currentRimRef);
        plateTextMesh?.Show(Parts.aiPlate);
        currentSmokeColor = Color.White;
        var car = carController;
        if (car == null) return;
        FitWheels(car);
        if (haveSpoiller) FitPart(VehicleParts.At(Parts.spoillers, currentSpoiller), spoillerPoint, spoillerSize);
        if (haveRoof) FitPart(VehicleParts.At(Parts.roofs, currentRoof), roofPoint, roofSize);
        if (haveHood) FitPart(VehicleParts.At(Parts.hoods, currentHood), hoodPoint, hoodSize);
        car.SetFrontCambers(camber);
        car.SetRearCambers(camber);
        car.SetFrontSuspensionsDistances(currentSupFront / 10f);
        car.SetRearSuspensionsDistances(currentSupRear / 10f);
    }

    void ApplyShape()
    {
        var car = carController;
        if (car == null)
        {
            FitWheels(null);
            FitPart(VehicleParts.At(Parts.spoillers, currentSpoiller), spoillerPoint, spoillerSize);
            FitPart(VehicleParts.At(Parts.roofs, currentRoof), roofPoint, roofSize);
            FitPart(VehicleParts.At(Parts.hoods, currentHood), hoodPoint, hoodSize);
            return;
        }
        FitWheels(car);
        FitPart(VehicleParts.At(Parts.spoillers, currentSpoiller), spoillerPoint, spoillerSize);
        FitPart(VehicleParts.At(Parts.roofs, currentRoof), roofPoint, roofSize);
        FitPart(VehicleParts.At(Parts.hoods, currentHood), hoodPoint, hoodSize);
        car.SetFrontCambers(currentCamberFront);
        car.SetRearCambers(currentCamberRear);
        car.SetFrontSuspensionsDistances(currentSupFront / 10f);
        car.SetRearSuspensionsDistances(currentSupRear / 10f);
        car.SetFrontDistance(currentDisFront);
        car.SetRearDistance(currentDisRear);
    }

    void ApplyLights()
    {
        var car = carController;
        if (car == null) return;
        car.headLightTimerSpeed = currentLightTimer;
        foreach (var l in car.GetComponentsInChildren<CarLight>(true))
        {
            l.mode = currentLightMode;
            if (l.lightType == CarLightType.LowHeadLight) l.lightColor = currentLightColor;
        }
    }

    void FitWheels(CarController? car) => FitWheels(car == null
            ? wheelModels.Select(w => ((Transform?)w, w.localPosition.X > 0))
            : [(car.FrontLeftWheelTransform, false), (car.FrontRightWheelTransform, true), (car.RearLeftWheelTransform, false), (car.RearRightWheelTransform, true)],
        currentWheel, rimMat, currentWheelTex, wheelSize);

    /// <summary>
    /// Fits wheel model <paramref name="index"/> with the car's rim material and tyre texture <paramref name="tyre"/>;
    /// an index without a model leaves the model's own wheels.
    /// </summary>
    static void FitWheels(IEnumerable<(Transform?, bool right)> models, int index, Material? rim, int tyre, float size)
    {
        if (VehicleParts.At(Parts.wheels, index) is { } wheel)
            WheelFitting.Fit(models, wheel, rim, VehicleParts.At(Parts.wheelTextures, tyre), size);
    }

    /// <summary>Replaces whatever sits on <paramref name="point"/> by a copy of <paramref name="part"/> (none when null).</summary>
    public static void FitPart(GameObject? part, Transform? point, float size)
    {
        if (point == null) return;
        foreach (var child in point) Destroy(child.gameObject);
        if (part == null) return;
        var copy = Instantiate(part, point, false);
        copy.transform.localPosition = Vector3.Zero;
        copy.transform.localRotation = Quaternion.Identity;
        copy.transform.localScale = new Vector3(size, size, size);
    }

    // ---- record operations: each applies and writes its keys ----

    public void SetBodyColor(Color color, float reflection)
    {
        currentBodyColor = color;
        currentBodyRef = reflection;
        SecurePrefs.SetColor(Key(CarKeys.BodyColor), color);
        SecurePrefs.SetFloat(Key(CarKeys.BodyRef), reflection);
        bodyMat?.SetColor(DiffuseColor, color);
        bodyMat?.SetFloat(ReflectionStrength, reflection);
    }

    /// <summary>The colour's own alpha is replaced by <paramref name="alpha"/>, the tint strength.</summary>
    public void SetGlassColor(Color color, float alpha)
    {
        currentGlassColor = new Color(color.r, color.g, color.b, alpha);
        SecurePrefs.SetColor(Key(CarKeys.GlassColor), currentGlassColor);
        glassMat?.SetColor(DiffuseColor, currentGlassColor);
    }

    public void SetBodyPattern(int value)
    {
        currentPattern = value;
        bodyMat?.SetTexture(DiffuseMap, VehicleParts.At(Parts.patterns, value));
        SecurePrefs.SetInt(Key(CarKeys.Pattern), value);
    }

    public void SetRimColor(Color color, float reflection)
    {
        currentRimColor = color;
        currentRimRef = reflection;
        SecurePrefs.SetColor(Key(CarKeys.RimColor), color);
        SecurePrefs.SetFloat(Key(CarKeys.RimRef), reflection);
        rimMat?.SetColor(DiffuseColor, color);
        rimMat?.SetFloat(ReflectionStrength, reflection);
    }

    public void CahngeWheelTex(int wheel, int tex)
    {
        currentWheelTex = tex;
        currentWheel = wheel;
        FitWheels(carController);
        SecurePrefs.SetInt(Key(CarKeys.RimTex), tex);
        SecurePrefs.SetInt(Key(CarKeys.Wheel), wheel);
    }

    public void SelectSpoiller(int value)
    {
        currentSpoiller = value;
        SecurePrefs.SetInt(Key(CarKeys.Spoiller), value);
        FitPart(VehicleParts.At(Parts.spoillers, value), spoillerPoint, spoillerSize);
    }

    public void SelectRoof(int value)
    {
        currentRoof = value;
        SecurePrefs.SetInt(Key(CarKeys.Roof), value);
        FitPart(VehicleParts.At(Parts.roofs, value), roofPoint, roofSize);
    }

    public void SelectHood(int value)
    {
        currentHood = value;
        SecurePrefs.SetInt(Key(CarKeys.Hood), value);
        FitPart(VehicleParts.At(Parts.hoods, value), hoodPoint, hoodSize);
    }

    public void SetExhaust(int value)
    {
        currentExhaust = value;
        if (engineSound != null) NewExhaustSound = FitExhaust(engineSound, value);
        SetExhaustCharge(currentExhaustCharger);
        SecurePrefs.SetInt(Key(CarKeys.Exhaust), value);
    }

    /// <summary>Replaces what sits on the engine-sound mount by a copy of registry exhaust <paramref name="index"/> (none when it has none).</summary>
    static GameObject? FitExhaust(Transform mount, int index)
    {
        foreach (var child in mount) Destroy(child.gameObject);
        // The scene's registry first; the shared content list keeps a car dressed in a scene without one.
        IReadOnlyList<GameObject?> exhausts = VPM.manage is { exhausts.Length: > 0 } vpm ? vpm.exhausts : Parts.exhausts;
        if (VehicleParts.At(exhausts, index) is not { } exhaust) return null;
        var fitted = Instantiate(exhaust, mount.position, mount.rotation);
        fitted.transform.SetParent(mount, true);
        return fitted;
    }

    /// <summary>Switches the fitted exhaust's charger sounds: child 3 for 1, child 4 for 2, neither for 0; other values leave them.</summary>
    static void ApplyCharger(GameObject? exhaust, int value)
    {
        var t = exhaust?.transform;
        if (t != null && t.childCount > 4 && value is >= 0 and <= 2)
        {
            t.GetChild(3).gameObject.SetActive(value == 1);
            t.GetChild(4).gameObject.SetActive(value == 2);
        }
    }

    /// <summary>0 no charger sound, 1 super-charger (child 3), 2 turbo-charger (child 4); other values leave both.</summary>
    public void SetExhaustCharge(int value)
    {
        currentExhaustCharger = value;
        ApplyCharger(NewExhaustSound, value);
        SecurePrefs.SetInt(Key(CarKeys.ExhaustCharger), value);
    }

    public void SetSmokeColor(Color color, bool randomColor, bool active)
    {
        currentSmokeColor = color;
        currentRandomSmokeColor = randomColor;
        if (carController != null)
        {
            TyreSmoke.SetColor(carController, color, randomColor);
            carController.permanentGas = active;
        }
        SecurePrefs.SetColor(Key(CarKeys.SmokeColor), color);
        SecurePrefs.SetBool(Key(CarKeys.SmokeColorRandom), randomColor);
    }

    public void SetLightColor(Color color, float timer, int mode)
    {
        currentLightColor = color;
        currentLightTimer = timer;
        currentLightMode = mode;
        ApplyLights();
        SecurePrefs.SetColor(Key(CarKeys.LightColor), color);
        SecurePrefs.SetFloat(Key(CarKeys.LightTimer), timer);
        SecurePrefs.SetInt(Key(CarKeys.LightMode), mode);
    }

    /// <summary>Axle 0 front, 1 rear; any other value changes and writes nothing.</summary>
    public void SetSupCamber(int curWheels, float sup, float camber, float dis)
    {
        var car = carController;
        if (curWheels == 0)
        {
            (currentSupFront, currentCamberFront, currentDisFront) = (sup, camber, dis);
            car?.SetFrontCambers(camber);
            car?.SetFrontSuspensionsDistances(sup / 10f);
            car?.SetFrontDistance(dis);
            SecurePrefs.SetFloat(Key(CarKeys.CamberFront), camber);
            SecurePrefs.SetFloat(Key(CarKeys.SupFront), sup);
            SecurePrefs.SetFloat(Key(CarKeys.DisFront), dis);
        }
        else if (curWheels == 1)
        {
            (currentSupRear, currentCamberRear, currentDisRear) = (sup, camber, dis);
            car?.SetRearCambers(camber);
            car?.SetRearSuspensionsDistances(sup / 10f);
            car?.SetRearDistance(dis);
            SecurePrefs.SetFloat(Key(CarKeys.CamberRear), camber);
            SecurePrefs.SetFloat(Key(CarKeys.SupRear), sup);
            SecurePrefs.SetFloat(Key(CarKeys.DisRear), dis);
        }
    }

    public void SetPlateText(string text)
    {
        currentPlate = text;
        plateTextMesh?.Show(text);
        SecurePrefs.SetString(Key(CarKeys.Plate), text);
    }

    /// <summary>Upgrades take effect the next time a car of this model is set up.</summary>
    public void SetExtraSpeed(int value) { extraSpeed += value; SecurePrefs.SetInt(Key(CarKeys.ExtraSpeed), extraSpeed); }
    public void SetExtraBrake(int value) { extrabrake += value; SecurePrefs.SetInt(Key(CarKeys.ExtraBrake), extrabrake); }
    public void SetExtraNitro(int value) { extraNitro += value; SecurePrefs.SetInt(Key(CarKeys.ExtraNitro), extraNitro); }
}
