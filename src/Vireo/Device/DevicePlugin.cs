using Vireo.Core;
using Vireo.Scene;

namespace Vireo.Device;

/// <summary>
/// The device plugin as the host sees it: classes looked up by full name, whose static methods
/// answer on the calling thread, and text messages back to a scene object named by the plugin.
/// On the desktop the classes are the stand-ins of <see cref="DesktopPluginClasses"/>; a class
/// that a desktop lacks is not found, and its callers fall back to their own defaults.
/// </summary>
public static class DevicePlugin
{
    private static readonly Dictionary<string, PluginClass> Classes = DesktopPluginClasses.Create();
    private static readonly Lock ClassesLock = new();
    private static string _systemRoot = "/";

    /// <summary>
    /// Folder that stands for "/" when the stand-ins read the system's files (/sys, /proc, /etc).
    /// Tests point it at a tree they write.
    /// </summary>
    public static string SystemRoot
    {
        get => _systemRoot;
        set => _systemRoot = string.IsNullOrEmpty(value) ? "/" : value;
    }

    /// <summary>The class of that full name, or null when the plugin has none.</summary>
    public static PluginClass? FindClass(string fullName)
    {
        lock (ClassesLock)
        {
            return Classes.GetValueOrDefault(fullName);
        }
    }

    /// <summary>
    /// Hands <paramref name="text"/> to every message receiver on the first live scene object
    /// named <paramref name="objectName"/>. Callable from any thread: delivery happens on the
    /// main thread at the end of the frame, with the work posted from other threads; nothing is
    /// delivered when no such object exists by then.
    /// </summary>
    public static void SendMessage(string objectName, string message, string text)
    {
        ArgumentNullException.ThrowIfNull(objectName);
        ArgumentNullException.ThrowIfNull(message);
        MainThread.Post(static m => Deliver(m), new Message(objectName, message, text ?? string.Empty));
    }

    /// <summary>The file of <paramref name="systemPath"/> (an absolute path such as "/sys/class/net") under <see cref="SystemRoot"/>.</summary>
    internal static string SystemPath(string systemPath) => Path.Join(_systemRoot, systemPath);

    /// <summary>Takes a class away, as on a device whose plugin lacks it.</summary>
    internal static void RemoveClass(string fullName)
    {
        lock (ClassesLock)
        {
            Classes.Remove(fullName);
        }
    }

    /// <summary>The desktop's classes and the real system root again.</summary>
    internal static void Reset()
    {
        lock (ClassesLock)
        {
            Classes.Clear();
            foreach (var (name, cls) in DesktopPluginClasses.Create())
            {
                Classes[name] = cls;
            }
        }

        _systemRoot = "/";
        DeviceListener.StopAll();
    }

    private static void Deliver(Message m)
    {
        var target = Find(m.ObjectName);
        if (target == null)
        {
            return;
        }

        var receivers = target.GetComponents<IDeviceMessageReceiver>();
        for (int i = 0; i < receivers.Length; i++)
        {
            try
            {
                receivers[i].OnDeviceMessage(m.Name, m.Text);
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
    }

    private static SceneObject? Find(string name)
    {
        var roots = World.Roots;
        for (int i = 0; i < roots.Count; i++)
        {
            var found = Find(roots[i], name);
            if (found != null)
            {
                return found;
            }
        }

        return null;
    }

    private static SceneObject? Find(SceneObject node, string name)
    {
        if (node.IsDestroyed)
        {
            return null;
        }

        if (node.Name == name)
        {
            return node;
        }

        var children = node.Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            var found = Find(children[i].SceneObject, name);
            if (found != null)
            {
                return found;
            }
        }

        return null;
    }

    private readonly record struct Message(string ObjectName, string Name, string Text);
}
