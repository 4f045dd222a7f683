namespace Vireo.Core;

/// <summary>A value a component holds that a copy of the component must not share: the copy gets an empty one of its own.</summary>
internal interface IFreshOnClone
{
    object CreateEmpty();
}
