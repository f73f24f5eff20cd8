namespace VornEngine;

/// <summary>
/// A settings or data object stored as JSON (built-in resources, bundles). Derived types declare
/// their stored members with System.Text.Json attributes.
/// </summary>
public abstract class DataAsset : EngineObject
{
}
