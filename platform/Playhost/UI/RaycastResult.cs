namespace Playhost;

/// <summary>One raycast hit: the object, the sorting order of its canvas and the raycaster that found it (none for a bare canvas).</summary>
public readonly record struct RaycastResult(SceneObject SceneObject, int SortingOrder, GraphicRaycaster? Module);
