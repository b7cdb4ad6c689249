// A flat C surface over Bullet's discrete dynamics world, for P/Invoke: one world, rigid bodies with a
// single primitive shape each (optionally off the body's centre), forces and impulses, ray, overlap and sphere-sweep
// queries, and the touching pairs after a step. Vectors cross as float triples,
// rotations as quaternions (x, y, z, w).
#include <btBulletDynamicsCommon.h>

namespace {

struct World {
    btDefaultCollisionConfiguration config;
    btCollisionDispatcher dispatcher{&config};
    btDbvtBroadphase broadphase;
    btSequentialImpulseConstraintSolver solver;
    btDiscreteDynamicsWorld world{&dispatcher, &broadphase, &solver, &config};
};

struct Body {
    btCollisionShape* shape;
    btCollisionShape* child;  // the primitive inside an off-centre compound, or null
    btDefaultMotionState* motion;
    btRigidBody* rigid;
    bool useGravity;
};

btCollisionShape* MakeShape(int kind, float a, float b, float c) {
    switch (kind) {
        case 0: return new btBoxShape(btVector3(a, b, c));
        case 1: return new btSphereShape(a);
        // Capsule along y: radius a, total height b (Bullet's height is the cylinder part only).
        case 2: return new btCapsuleShape(a, b - 2 * a > 0 ? b - 2 * a : 0);
        default: return new btEmptyShape();
    }
}

// Contacts closer than this count as touching (Bullet keeps points a little apart while they may still meet).
const btScalar kTouching = 0.005f;

struct OverlapCallback : btCollisionWorld::ContactResultCallback {
    const btCollisionObject* probe;
    int* out;
    int max;
    int count = 0;

    btScalar addSingleResult(btManifoldPoint& cp, const btCollisionObjectWrapper* a, int, int,
                             const btCollisionObjectWrapper* b, int, int) override {
        if (cp.getDistance() > kTouching) return 0;
        const btCollisionObject* other = a->getCollisionObject() == probe ? b->getCollisionObject() : a->getCollisionObject();
        int index = other->getUserIndex();
        for (int i = 0; i < count && i < max; i++) {
            if (out[i] == index) return 0;
        }
        if (count < max) out[count] = index;
        count++;
        return 0;
    }
};

void ShapeFor(Body* body, int kind, float a, float b, float c, const float* centre) {
    btCollisionShape* primitive = MakeShape(kind, a, b, c);
    if (centre && (centre[0] != 0 || centre[1] != 0 || centre[2] != 0)) {
        btCompoundShape* compound = new btCompoundShape();
        btTransform at(btQuaternion::getIdentity(), btVector3(centre[0], centre[1], centre[2]));
        compound->addChildShape(at, primitive);
        body->shape = compound;
        body->child = primitive;
    } else {
        body->shape = primitive;
        body->child = nullptr;
    }
}

void FreeBody(Body* b) {
    delete b->rigid;
    delete b->motion;
    delete b->shape;
    delete b->child;
    delete b;
}

}  // namespace

extern "C" {

void* rk_world_create(float gx, float gy, float gz) {
    World* w = new World();
    w->world.setGravity(btVector3(gx, gy, gz));
    return w;
}

void rk_world_destroy(void* handle) {
    World* w = static_cast<World*>(handle);
    // Bodies still in the world go with it.
    for (int i = w->world.getNumCollisionObjects() - 1; i >= 0; i--) {
        btRigidBody* r = btRigidBody::upcast(w->world.getCollisionObjectArray()[i]);
        Body* b = r ? static_cast<Body*>(r->getUserPointer()) : nullptr;
        if (!b) continue;
        w->world.removeRigidBody(r);
        FreeBody(b);
    }
    delete w;
}

void rk_world_set_gravity(void* handle, float gx, float gy, float gz) {
    World* w = static_cast<World*>(handle);
    w->world.setGravity(btVector3(gx, gy, gz));
    for (int i = 0; i < w->world.getNumCollisionObjects(); i++) {
        btRigidBody* r = btRigidBody::upcast(w->world.getCollisionObjectArray()[i]);
        Body* b = r ? static_cast<Body*>(r->getUserPointer()) : nullptr;
        if (b && b->useGravity) r->setGravity(btVector3(gx, gy, gz));
    }
}

// One step of exactly dt seconds (no internal sub-stepping: the caller owns the fixed step).
void rk_world_step(void* handle, float dt) {
    static_cast<World*>(handle)->world.stepSimulation(dt, 0, dt);
}

void* rk_body_create(void* handle, int kind, float a, float b, float c, const float* centre, float mass,
                     const float* pos, const float* rot, int userIndex) {
    World* w = static_cast<World*>(handle);
    Body* body = new Body();
    ShapeFor(body, kind, a, b, c, centre);
    btTransform start(btQuaternion(rot[0], rot[1], rot[2], rot[3]), btVector3(pos[0], pos[1], pos[2]));
    body->motion = new btDefaultMotionState(start);
    btVector3 inertia(0, 0, 0);
    if (mass > 0 && kind <= 2) body->shape->calculateLocalInertia(mass, inertia);
    btRigidBody::btRigidBodyConstructionInfo info(mass, body->motion, body->shape, inertia);
    body->rigid = new btRigidBody(info);
    body->rigid->setUserPointer(body);
    body->rigid->setUserIndex(userIndex);
    body->useGravity = true;
    w->world.addRigidBody(body->rigid);
    return body;
}

void rk_body_destroy(void* handle, void* bodyHandle) {
    World* w = static_cast<World*>(handle);
    Body* b = static_cast<Body*>(bodyHandle);
    w->world.removeRigidBody(b->rigid);
    FreeBody(b);
}

void rk_body_set_mass(void* handle, void* bodyHandle, float mass) {
    World* w = static_cast<World*>(handle);
    Body* b = static_cast<Body*>(bodyHandle);
    w->world.removeRigidBody(b->rigid);
    btVector3 inertia(0, 0, 0);
    if (mass > 0 && b->shape->getShapeType() != EMPTY_SHAPE_PROXYTYPE) b->shape->calculateLocalInertia(mass, inertia);
    b->rigid->setMassProps(mass, inertia);
    b->rigid->updateInertiaTensor();
    w->world.addRigidBody(b->rigid);
    if (!b->useGravity) b->rigid->setGravity(btVector3(0, 0, 0));
}

void rk_body_set_kinematic(void* bodyHandle, int kinematic) {
    btRigidBody* r = static_cast<Body*>(bodyHandle)->rigid;
    int flags = r->getCollisionFlags();
    if (kinematic) {
        r->setCollisionFlags(flags | btCollisionObject::CF_KINEMATIC_OBJECT);
        r->setActivationState(DISABLE_DEACTIVATION);
    } else {
        r->setCollisionFlags(flags & ~btCollisionObject::CF_KINEMATIC_OBJECT);
        r->forceActivationState(ACTIVE_TAG);
    }
}

void rk_body_set_damping(void* bodyHandle, float linear, float angular) {
    static_cast<Body*>(bodyHandle)->rigid->setDamping(linear, angular);
}

void rk_body_set_use_gravity(void* handle, void* bodyHandle, int use) {
    World* w = static_cast<World*>(handle);
    Body* b = static_cast<Body*>(bodyHandle);
    b->useGravity = use != 0;
    btRigidBody* r = b->rigid;
    r->setFlags(use ? (r->getFlags() & ~BT_DISABLE_WORLD_GRAVITY) : (r->getFlags() | BT_DISABLE_WORLD_GRAVITY));
    r->setGravity(use ? w->world.getGravity() : btVector3(0, 0, 0));
    r->activate(true);
}

// mode 0: force (this step), 1: impulse (at once).
void rk_body_add(void* bodyHandle, int mode, float x, float y, float z) {
    btRigidBody* r = static_cast<Body*>(bodyHandle)->rigid;
    r->activate(true);
    if (mode == 0) r->applyCentralForce(btVector3(x, y, z));
    else r->applyCentralImpulse(btVector3(x, y, z));
}

void rk_body_get_velocity(void* bodyHandle, float* linear, float* angular) {
    btRigidBody* r = static_cast<Body*>(bodyHandle)->rigid;
    const btVector3& v = r->getLinearVelocity();
    const btVector3& w = r->getAngularVelocity();
    linear[0] = v.x(); linear[1] = v.y(); linear[2] = v.z();
    angular[0] = w.x(); angular[1] = w.y(); angular[2] = w.z();
}

void rk_body_set_velocity(void* bodyHandle, const float* linear, const float* angular) {
    btRigidBody* r = static_cast<Body*>(bodyHandle)->rigid;
    r->activate(true);
    r->setLinearVelocity(btVector3(linear[0], linear[1], linear[2]));
    r->setAngularVelocity(btVector3(angular[0], angular[1], angular[2]));
}

void rk_body_get_transform(void* bodyHandle, float* pos, float* rot) {
    const btTransform& t = static_cast<Body*>(bodyHandle)->rigid->getWorldTransform();
    btQuaternion q = t.getRotation();
    pos[0] = t.getOrigin().x(); pos[1] = t.getOrigin().y(); pos[2] = t.getOrigin().z();
    rot[0] = q.x(); rot[1] = q.y(); rot[2] = q.z(); rot[3] = q.w();
}

// Moves the body (a teleport for a dynamic body; the target of the next step for a kinematic one).
void rk_body_set_transform(void* bodyHandle, const float* pos, const float* rot) {
    Body* b = static_cast<Body*>(bodyHandle);
    btTransform t(btQuaternion(rot[0], rot[1], rot[2], rot[3]), btVector3(pos[0], pos[1], pos[2]));
    b->rigid->setWorldTransform(t);
    b->rigid->setInterpolationWorldTransform(t);
    b->motion->setWorldTransform(t);
    b->rigid->activate(true);
}

// The nearest body hit along from->to: its user index (or -1), with point, normal and the fraction of the way.
int rk_world_raycast(void* handle, const float* from, const float* to, float* point, float* normal, float* fraction) {
    World* w = static_cast<World*>(handle);
    // Bodies moved since the last step have stale bounds in the broadphase until this.
    w->world.updateAabbs();
    btVector3 a(from[0], from[1], from[2]), b(to[0], to[1], to[2]);
    btCollisionWorld::ClosestRayResultCallback hit(a, b);
    w->world.rayTest(a, b, hit);
    if (!hit.hasHit()) return -1;
    point[0] = hit.m_hitPointWorld.x(); point[1] = hit.m_hitPointWorld.y(); point[2] = hit.m_hitPointWorld.z();
    normal[0] = hit.m_hitNormalWorld.x(); normal[1] = hit.m_hitNormalWorld.y(); normal[2] = hit.m_hitNormalWorld.z();
    *fraction = hit.m_closestHitFraction;
    return hit.m_collisionObject->getUserIndex();
}

// The user indices of every body touching or inside a box (kind 0, half extents a b c) or sphere (kind 1, radius
// a) at pos/rot: writes up to max of them and answers how many there are.
int rk_world_overlap(void* handle, int kind, float a, float b, float c, const float* pos, const float* rot, int* out, int max) {
    World* w = static_cast<World*>(handle);
    w->world.updateAabbs();
    btCollisionShape* shape = MakeShape(kind, a, b, c);
    btCollisionObject probe;
    probe.setCollisionShape(shape);
    probe.setWorldTransform(btTransform(btQuaternion(rot[0], rot[1], rot[2], rot[3]), btVector3(pos[0], pos[1], pos[2])));
    OverlapCallback found;
    found.probe = &probe;
    found.out = out;
    found.max = max;
    w->world.contactTest(&probe, found);
    delete shape;
    return found.count;
}

// The first body a sphere of radius r meets moving from->to: its user index (or -1), the contact point, the
// surface normal there and the fraction of the way travelled.
int rk_world_sphere_cast(void* handle, float r, const float* from, const float* to, float* point, float* normal, float* fraction) {
    World* w = static_cast<World*>(handle);
    w->world.updateAabbs();
    btSphereShape sphere(r);
    btTransform a(btQuaternion::getIdentity(), btVector3(from[0], from[1], from[2]));
    btTransform b(btQuaternion::getIdentity(), btVector3(to[0], to[1], to[2]));
    btCollisionWorld::ClosestConvexResultCallback hit(a.getOrigin(), b.getOrigin());
    w->world.convexSweepTest(&sphere, a, b, hit);
    if (!hit.hasHit()) return -1;
    point[0] = hit.m_hitPointWorld.x(); point[1] = hit.m_hitPointWorld.y(); point[2] = hit.m_hitPointWorld.z();
    normal[0] = hit.m_hitNormalWorld.x(); normal[1] = hit.m_hitNormalWorld.y(); normal[2] = hit.m_hitNormalWorld.z();
    *fraction = hit.m_closestHitFraction;
    return hit.m_hitCollisionObject->getUserIndex();
}

// The pairs of bodies touching after the last step, as user indices (two per pair) with the deepest contact's
// point and normal (on the second body, pointing at the first; six floats per pair). Writes up to max pairs and
// answers how many there are; a pair may come more than once (one per part of an off-centre shape).
int rk_world_contacts(void* handle, int* pairs, float* contacts, int max) {
    World* w = static_cast<World*>(handle);
    btDispatcher* dispatcher = w->world.getDispatcher();
    int count = 0;
    for (int m = 0; m < dispatcher->getNumManifolds(); m++) {
        btPersistentManifold* manifold = dispatcher->getManifoldByIndexInternal(m);
        int deepest = -1;
        for (int p = 0; p < manifold->getNumContacts(); p++) {
            const btManifoldPoint& cp = manifold->getContactPoint(p);
            if (cp.getDistance() <= kTouching && (deepest < 0 || cp.getDistance() < manifold->getContactPoint(deepest).getDistance())) deepest = p;
        }
        if (deepest < 0) continue;
        if (count < max) {
            const btManifoldPoint& cp = manifold->getContactPoint(deepest);
            pairs[2 * count] = manifold->getBody0()->getUserIndex();
            pairs[2 * count + 1] = manifold->getBody1()->getUserIndex();
            float* c = contacts + 6 * count;
            c[0] = cp.m_positionWorldOnB.x(); c[1] = cp.m_positionWorldOnB.y(); c[2] = cp.m_positionWorldOnB.z();
            c[3] = cp.m_normalWorldOnB.x(); c[4] = cp.m_normalWorldOnB.y(); c[5] = cp.m_normalWorldOnB.z();
        }
        count++;
    }
    return count;
}

}  // extern "C"
