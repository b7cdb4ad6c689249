/*
 * Declares the calls through which PhysicsWorld, Rigidbody and Collider drive the native
 * simulation. World handles come from rk_world_create and body handles from rk_body_create, and
 * later calls take them back as plain pointers. Queries and contacts name bodies by the userIndex
 * given at creation, which PhysicsWorld maps back to components.
 */
using System.Runtime.InteropServices;

namespace Rookery.Physics.Native;

/// <summary>The Bullet shim's flat C entry points.</summary>
internal static unsafe class PhysicsNative
{
    private const string Library = "librookery_physics.so";

    [DllImport(Library)] public static extern IntPtr rk_world_create(float gx, float gy, float gz);
    [DllImport(Library)] public static extern void rk_world_destroy(IntPtr world);
    [DllImport(Library)] public static extern void rk_world_set_gravity(IntPtr world, float gx, float gy, float gz);
    [DllImport(Library)] public static extern void rk_world_step(IntPtr world, float dt);
    /// <summary>
    /// The meaning of a, b and c depends on kind: an unscaled box of Size 2 passes half edges 1, 1,
    /// 1, a capsule its radius, total height and 0.
    /// </summary>
    [DllImport(Library)] public static extern IntPtr rk_body_create(IntPtr world, int kind, float a, float b, float c, float* centre, float mass, float* pos, float* rot, int userIndex);
    [DllImport(Library)] public static extern void rk_body_destroy(IntPtr world, IntPtr body);
    [DllImport(Library)] public static extern void rk_body_set_mass(IntPtr world, IntPtr body, float mass);
    [DllImport(Library)] public static extern void rk_body_set_kinematic(IntPtr body, int kinematic);
    [DllImport(Library)] public static extern void rk_body_set_damping(IntPtr body, float linear, float angular);
    [DllImport(Library)] public static extern void rk_body_set_use_gravity(IntPtr world, IntPtr body, int use);
    [DllImport(Library)] public static extern void rk_body_add(IntPtr body, int mode, float x, float y, float z);
    [DllImport(Library)] public static extern void rk_body_get_velocity(IntPtr body, float* linear, float* angular);
    /// <summary>
    /// Writes both velocities, so Rigidbody reads the pair first to keep the one it isn't changing.
    /// </summary>
    [DllImport(Library)] public static extern void rk_body_set_velocity(IntPtr body, float* linear, float* angular);
    [DllImport(Library)] public static extern void rk_body_get_transform(IntPtr body, float* pos, float* rot);
    [DllImport(Library)] public static extern void rk_body_set_transform(IntPtr body, float* pos, float* rot);
    [DllImport(Library)] public static extern int rk_world_overlap(IntPtr world, int kind, float a, float b, float c, float* pos, float* rot, int* found, int max);
    [DllImport(Library)] public static extern int rk_world_sphere_cast(IntPtr world, float radius, float* from, float* to, float* point, float* normal, float* fraction);
    /// <summary>
    /// Here max counts contacts, each taking two ints and six floats (point, then normal): 128 ints
    /// and 384 floats hold 64. A larger return makes the caller grow both buffers and ask again.
    /// </summary>
    [DllImport(Library)] public static extern int rk_world_contacts(IntPtr world, int* pairs, float* contacts, int max);
    [DllImport(Library)] public static extern int rk_world_raycast(IntPtr world, float* from, float* to, float* point, float* normal, float* fraction);
}
