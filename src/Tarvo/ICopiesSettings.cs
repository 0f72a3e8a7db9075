namespace Tarvo;

/// <summary>
/// A component whose settings are properties rather than public fields: a clone made by
/// <see cref="EngineObject.Instantiate(GameObject, Transform?)"/> takes them from the original through this.
/// </summary>
internal interface ICopiesSettings
{
    /// <summary>Takes the settings of <paramref name="original"/>, a component of the same type. Main thread.</summary>
    void CopySettingsFrom(Component original);
}
