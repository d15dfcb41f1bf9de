using Playhost;

namespace TQ.ResourceSystem.Extensions;

/// <summary>Makes a new scene object from a template.</summary>
public delegate SceneObject InstantiateMethod(SceneObject template);

/// <summary>Makes a new scene object from a template, placed under the parent.</summary>
public delegate SceneObject InstantiateWithParentMethod(SceneObject template, Transform parent);
