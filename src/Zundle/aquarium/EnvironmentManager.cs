using System.Globalization;
using Zundle.Platform;

namespace Zundle.Aquarium;

/// <summary>
/// Remembers which decorations the player owns and puts one of each on the stage: all of them at every launch,
/// and a new one the moment it is bought. Placed decorations are not saved; each launch starts them afresh.
/// </summary>
public sealed class EnvironmentManager : Component
{
    public const string ENVIRONMENT_DATA_SAVE_KEY = "ENVIRONMENT_DATA_SAVE_KEY";

    /// <summary>The resource folder of the decorations' templates.</summary>
    public const string PREFAB_FOLDER = "Prefab/Environment/";

    public static EnvironmentManager Instance => ClassInstance<EnvironmentManager>.Get();

    protected override void Awake() => ClassInstance<EnvironmentManager>.Register(this);

    protected override void OnDestroy() => ClassInstance<EnvironmentManager>.Unregister(this);

    protected override void Start() => InitEnvironment();

    /// <summary>Places every owned decoration, in table order.</summary>
    public void InitEnvironment()
    {
        foreach (var row in EnvironmentMasterManager.Instance.GetAll())
            if (IsHaveEnvironment(row.environment_id)) SetEnvironmentToStage(row.environment_id);
    }

    /// <summary>Records a bought decoration and puts it on the stage at once.</summary>
    public void AddNewEnvironment(int environmentId)
    {
        SaveWrapper.SetBool(GetSaveKey(environmentId), true);
        SetEnvironmentToStage(environmentId);
    }

    public bool IsHaveEnvironment(int environmentId) => SaveWrapper.GetBool(GetSaveKey(environmentId));

    /// <summary>
    /// Creates the decoration of a table row from its template, where the template places it. A row whose template
    /// is missing places nothing (the ownership stays), so one broken row never stops the others.
    /// </summary>
    public void SetEnvironmentToStage(int environmentId)
    {
        var row = EnvironmentMasterManager.Instance.Get(environmentId);
        var path = PREFAB_FOLDER + row.prefab;
        if (!GameObject.Engine.Templates.Exists(path))
        {
            Log.Error("Prefab/environment/" + row.prefab + "が存在しません");
            return;
        }
        Instantiate(path);
    }

    public string GetSaveKey(int environmentId) => SaveKeyFor(environmentId);

    /// <summary>The save key that records a decoration as owned.</summary>
    public static string SaveKeyFor(int environmentId) => ENVIRONMENT_DATA_SAVE_KEY + environmentId.ToString(CultureInfo.InvariantCulture);
}
