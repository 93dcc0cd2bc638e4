# Builds the sample products' models with Blender and exports them as GLB files:
#   blender -b --factory-startup --python content/models/make-models.py [-- MODEL...]
# Each model is written into the assets of the product that shows it ("content/<product>/assets/models/");
# the placeholder that `corvelle book new` puts on a new book's pages goes into the app's "assets/Models/".
# Names after "--" (the functions below, e.g. "placeholder") make only those models.
# Sizes are in the page's units (metres on a printed A4 page); positions in this script use the
# app's axes (x right, y up, z towards the back of the page) and are turned into Blender's here.
import math
import os
import sys

import bpy

CONTENT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
APP_ASSETS = os.path.join(os.path.dirname(CONTENT), "assets")


def at(x, y, z):
    """App position to Blender: the exporter turns Blender's z-up into y-up, the app mirrors x."""
    return (-x, -z, y)


def size(sx, sy, sz):
    return (sx, sz, sy)


def reset():
    bpy.ops.wm.read_factory_settings(use_empty=True)
    bpy.context.scene.render.fps = 24


def texture(name, w, h, paint):
    """A small picture painted by paint(x, y) -> (r, g, b), kept in the model file."""
    image = bpy.data.images.new(name, w, h)
    pixels = []
    for y in range(h):
        for x in range(w):
            pixels += list(paint(x, y)) + [1.0]
    image.pixels = pixels
    image.pack()
    return image


def material(name, colour, image=None, alpha=None, blend=False, vertex_colours=False):
    m = bpy.data.materials.new(name)
    m.use_nodes = True
    nodes = m.node_tree.nodes
    shader = nodes["Principled BSDF"]
    shader.inputs["Base Color"].default_value = (*colour, 1.0)
    shader.inputs["Roughness"].default_value = 0.8
    if image is not None:
        tex = nodes.new("ShaderNodeTexImage")
        tex.image = image
        tex.interpolation = "Closest"
        m.node_tree.links.new(tex.outputs["Color"], shader.inputs["Base Color"])
    if vertex_colours:
        attr = nodes.new("ShaderNodeVertexColor")
        m.node_tree.links.new(attr.outputs["Color"], shader.inputs["Base Color"])
    if alpha is not None:
        shader.inputs["Alpha"].default_value = alpha
        m.blend_method = "BLEND" if blend else "CLIP"
    return m


def finish(obj, name, mat, parent=None, smooth=False):
    obj.name = name
    obj.data.materials.append(mat)
    if smooth:
        bpy.ops.object.shade_smooth()
    if parent is not None:
        obj.parent = parent
        obj.matrix_parent_inverse = parent.matrix_world.inverted()
    return obj


def box(name, mat, pos, dims, parent=None, rot=(0, 0, 0)):
    bpy.ops.mesh.primitive_cube_add(size=1, location=at(*pos), rotation=rot)
    o = bpy.context.active_object
    o.scale = size(*dims)
    bpy.ops.object.transform_apply(scale=True)
    bpy.ops.object.mode_set(mode="EDIT")
    bpy.ops.uv.cube_project(cube_size=max(dims) * 1.01)
    bpy.ops.object.mode_set(mode="OBJECT")
    return finish(o, name, mat, parent)


def cylinder(name, mat, pos, radius, height, parent=None, sides=16, rot=(0, 0, 0), top=None):
    if top is None:
        bpy.ops.mesh.primitive_cylinder_add(vertices=sides, radius=radius, depth=height, location=at(*pos), rotation=rot)
    else:
        bpy.ops.mesh.primitive_cone_add(vertices=sides, radius1=radius, radius2=top, depth=height, location=at(*pos), rotation=rot)
    o = bpy.context.active_object
    bpy.ops.object.mode_set(mode="EDIT")
    bpy.ops.uv.cylinder_project()
    bpy.ops.object.mode_set(mode="OBJECT")
    return finish(o, name, mat, parent, smooth=True)


def sphere(name, mat, pos, dims, parent=None, rings=8, segments=16):
    bpy.ops.mesh.primitive_uv_sphere_add(segments=segments, ring_count=rings, radius=0.5, location=at(*pos))
    o = bpy.context.active_object
    o.scale = size(*dims)
    bpy.ops.object.transform_apply(scale=True)
    return finish(o, name, mat, parent, smooth=True)


def empty(name, pos, parent=None):
    o = bpy.data.objects.new(name, None)
    bpy.context.scene.collection.objects.link(o)
    o.location = at(*pos)
    if parent is not None:
        o.parent = parent
    return o


def export(product, name, separate=False, folder=None):
    """One GLB file, or with separate=True a .gltf with its .bin and pictures beside it."""
    folder = folder or os.path.join(CONTENT, product, "assets", "models")
    os.makedirs(folder, exist_ok=True)
    bpy.ops.export_scene.gltf(filepath=os.path.join(folder, name + (".gltf" if separate else ".glb")),
                              export_format="GLTF_SEPARATE" if separate else "GLB",
                              export_animations=True, export_yup=True, export_apply=True, export_colors=True)


def planks(x, y):
    board = (y // 4) % 2
    grain = 0.05 * math.sin(x * 0.9 + y * 2.3)
    base = (0.48, 0.29, 0.16) if board else (0.42, 0.25, 0.13)
    edge = 0.7 if y % 4 == 0 else 1.0
    return tuple(max(0.0, (c + grain) * edge) for c in base)


def canvas(x, y):
    v = 0.93 + 0.04 * ((x + y) % 2) - (0.12 if y in (5, 10) else 0)
    return (v, v * 0.97, v * 0.9)


def bricks(x, y):
    row = y // 3
    mortar = y % 3 == 0 or (x + (row % 2) * 3) % 6 == 0
    return (0.85, 0.82, 0.75) if mortar else (0.72 - 0.05 * (row % 3), 0.36, 0.25)


def tiles(x, y):
    return (0.55, 0.18, 0.12) if y % 4 else (0.35, 0.1, 0.07)


def stripes(x, y):
    return (0.95, 0.94, 0.9) if (y // 8) % 2 == 0 else (0.78, 0.15, 0.14)  # the market's awnings


def scales(x, y):
    shade = 0.85 + 0.15 * (((x // 2) + (y // 2)) % 2)
    return (1.0 * shade, 0.72 * shade, 0.25 * shade)


def stone(x, y):
    v = 0.38 + 0.08 * math.sin(x * 1.7) * math.cos(y * 1.3) + 0.05 * ((x * 7 + y * 13) % 5) / 5
    return (v, v, v * 1.05)


# --- ship ------------------------------------------------------------------------------------------
def ship():
    reset()
    wood = material("Hull", (1, 1, 1), texture("planks", 16, 16, planks))
    deck = material("Deck", (0.85, 0.7, 0.5), texture("deck", 16, 16, planks))
    sail = material("Sail", (1, 1, 1), texture("canvas", 16, 16, canvas))
    dark = material("Tar", (0.15, 0.1, 0.08))
    red = material("Flag", (0.8, 0.12, 0.1))
    root = empty("Ship", (0, 0, 0))
    hull = box("Hull", wood, (0, 0.018, 0), (0.11, 0.026, 0.04), root)
    # Taper the bow: pull the front vertices in.
    for v in hull.data.vertices:
        if v.co.x < -0.04:
            v.co.y *= 0.35
        if v.co.z < 0:
            v.co.y *= 0.7
            v.co.x *= 0.85
    box("Deck", deck, (0.005, 0.032, 0), (0.1, 0.004, 0.036), root)
    box("Cabin", wood, (-0.025, 0.046, 0), (0.03, 0.024, 0.026), root)
    box("Cabin Roof", dark, (-0.025, 0.06, 0), (0.034, 0.005, 0.03), root)
    cylinder("Mast", dark, (0.02, 0.08, 0), 0.003, 0.09, root, sides=8)
    s = box("Sail", sail, (0.035, 0.085, 0), (0.028, 0.06, 0.002), root)
    s.data.vertices[0].co.y += 0.0
    flag = box("Flag", red, (0.028, 0.13, 0), (0.016, 0.008, 0.001), root)
    flag.rotation_mode = "XYZ"
    for frame, angle in ((0, -0.25), (12, 0.25), (24, -0.25)):
        flag.rotation_euler = (0, 0, angle)
        flag.keyframe_insert("rotation_euler", frame=frame)
    export("corvel picture book", "ship")


# --- cannon: the carriage, and the barrel that recoils on its own ---------------------------------
def cannon():
    reset()
    wood = material("Carriage", (1, 1, 1), texture("planks", 16, 16, planks))
    iron = material("Iron", (0.22, 0.23, 0.26))
    box("Carriage", wood, (-0.008, 0.013, 0), (0.095, 0.02, 0.052))
    box("Cheek", wood, (-0.02, 0.03, 0), (0.05, 0.022, 0.046))
    for name, x, z, r in (("WheelFrontLeft", 0.028, 0.03, 0.02), ("WheelFrontRight", 0.028, -0.03, 0.02),
                          ("WheelBackLeft", -0.04, 0.03, 0.017), ("WheelBackRight", -0.04, -0.03, 0.017)):
        cylinder(name, iron, (x, r, z), r, 0.006, rot=(math.pi / 2, 0, 0), sides=12)
    export("corvel picture book", "cannon-carriage")
    reset()
    iron = material("Iron", (0.2, 0.21, 0.24))
    brass = material("Brass", (0.75, 0.58, 0.25))
    cylinder("Tube", iron, (0.012, 0, 0), 0.013, 0.1, rot=(0, math.pi / 2, 0), top=0.011)
    cylinder("Muzzle", iron, (0.058, 0, 0), 0.0165, 0.012, rot=(0, math.pi / 2, 0))
    cylinder("Band", brass, (-0.012, 0, 0), 0.0155, 0.008, rot=(0, math.pi / 2, 0))
    sphere("Breech", iron, (-0.04, 0, 0), (0.03, 0.028, 0.028))
    export("corvel picture book", "cannon-barrel")


# --- lighthouse ------------------------------------------------------------------------------------
def lighthouse():
    reset()
    rock = material("Rock", (1, 1, 1), texture("stone", 16, 16, stone))
    grass = material("Grass", (0.3, 0.55, 0.25))
    white = material("White", (0.95, 0.94, 0.9))
    red_band = material("Red", (0.78, 0.15, 0.14))
    dark = material("Iron", (0.15, 0.16, 0.18))
    glass = material("Lamp", (1.0, 0.92, 0.6), alpha=0.55, blend=True)
    red = material("Roof", (0.7, 0.12, 0.1))
    sphere("Rock", rock, (0, 0.0, 0), (0.08, 0.03, 0.07), rings=6, segments=12)
    sphere("Grass", grass, (0.012, 0.009, 0.008), (0.045, 0.014, 0.04), rings=6, segments=12)
    # The tower tapers in five painted bands, white and red.
    for i in range(5):
        bottom, top = 0.021 - 0.0012 * i, 0.021 - 0.0012 * (i + 1)
        cylinder(f"Band{i}", white if i % 2 == 0 else red_band, (0, 0.033 + 0.024 * i, 0), bottom, 0.024, top=top, sides=16)
    cylinder("Gallery", dark, (0, 0.152, 0), 0.019, 0.004, sides=16)
    cylinder("Lamp", glass, (0, 0.165, 0), 0.011, 0.022, sides=12)
    cylinder("Lamp Roof", red, (0, 0.182, 0), 0.015, 0.012, top=0.001, sides=12)
    export("corvel picture book", "lighthouse")
    reset()
    beam = material("Beam", (1.0, 0.93, 0.65), alpha=0.45, blend=True)
    cylinder("Beam", beam, (0.07, 0, 0), 0.004, 0.12, rot=(0, math.pi / 2, 0), top=0.012, sides=10)
    export("corvel picture book", "beam")


# --- fish: body with a tail that beats, in three colours -------------------------------------------
def fish(name, colour, body):
    reset()
    skin = material("Scales", colour, texture("scales", 16, 8, scales))
    fin = material("Fin", tuple(c * 0.8 for c in colour))
    eye = material("Eye", (0.05, 0.05, 0.08))
    root = empty(name, (0, 0, 0))
    l, h, w = body
    sphere("Body", skin, (0, 0, 0), (l, h, w), root, rings=8, segments=16)
    tail = empty("Tail Joint", (-l * 0.45, 0, 0), root)
    bpy.ops.mesh.primitive_cone_add(vertices=4, radius1=h * 0.55, depth=l * 0.35, location=at(-l * 0.62, 0, 0), rotation=(0, math.pi / 2, 0))
    t = finish(bpy.context.active_object, "Tail", fin, tail)
    t.scale = (1, 0.25, 1)
    box("Fin", fin, (0, h * 0.5, 0), (l * 0.24, h * 0.4, w * 0.1), root)
    sphere("Eye", eye, (l * 0.34, h * 0.17, w * 0.44), (l * 0.1,) * 3, root, rings=4, segments=8)
    tail.rotation_mode = "XYZ"
    for frame, angle in ((0, -0.35), (6, 0.35), (12, -0.35)):
        tail.rotation_euler = (0, 0, angle)
        tail.keyframe_insert("rotation_euler", frame=frame)
    export("corvel picture book", name)


def starfish():
    reset()
    orange = material("Starfish", (0.94, 0.54, 0.29), vertex_colours=False)
    bpy.ops.mesh.primitive_cone_add(vertices=10, radius1=0.03, radius2=0.005, depth=0.008, location=(0, 0, 0))
    o = bpy.context.active_object
    # Every other rim vertex pulled in makes five arms.
    for v in o.data.vertices:
        r = math.hypot(v.co.x, v.co.y)
        if r > 0.02:
            a = math.atan2(v.co.y, v.co.x)
            k = round(a / (math.pi / 5))
            if k % 2:
                v.co.x *= 0.35
                v.co.y *= 0.35
    finish(o, "Starfish", orange, smooth=True)
    export("corvel picture book", "starfish")


# --- town: houses, trees, market stalls, fountain, boats, crane -----------------------------------
def house(product, name, height, roof_colour):
    reset()
    walls = material("Walls", (1, 1, 1), texture("bricks", 12, 12, bricks))
    roof = material("Roof", roof_colour, texture("tiles", 8, 8, tiles))
    wood = material("Door", (0.35, 0.2, 0.1))
    glass = material("Window", (0.55, 0.75, 0.9))
    box("Walls", walls, (0, height / 2, 0), (0.04, height, 0.04))
    # A gable roof: a box whose top edges meet in a ridge along the street.
    r = box("Roof", roof, (0, height + 0.011, 0), (0.046, 0.022, 0.046))
    for v in r.data.vertices:
        if v.co.z > 0:
            v.co.y = 0
    box("Door", wood, (0, 0.01, -0.0205), (0.01, 0.02, 0.001))
    box("Window", glass, (0, height * 0.7, -0.0205), (0.012, 0.01, 0.001))
    export(product, name)


def tree():
    reset()
    bark = material("Bark", (0.4, 0.26, 0.14))
    leaves = material("Leaves", (0.25, 0.55, 0.22))
    cylinder("Trunk", bark, (0, 0.012, 0), 0.0025, 0.024, sides=8)
    cylinder("Crown", leaves, (0, 0.038, 0), 0.016, 0.04, top=0.0, sides=10)
    export("corvel demo", "tree")


def stall():
    reset()
    wood = material("Table", (1, 1, 1), texture("planks", 16, 16, planks))
    cloth = material("Awning", (1, 1, 1), texture("awning", 32, 4, lambda x, y: stripes(0, x)))
    fruit = material("Goods", (0.9, 0.4, 0.1))
    apples = material("Apples", (0.7, 0.1, 0.1))
    box("Table", wood, (0, 0.02, 0), (0.045, 0.006, 0.03))
    box("Leg L", wood, (-0.02, 0.01, 0), (0.004, 0.02, 0.004))
    box("Leg R", wood, (0.02, 0.01, 0), (0.004, 0.02, 0.004))
    box("Awning", cloth, (0, 0.06, 0), (0.05, 0.004, 0.035), rot=(0.2, 0, 0))
    cylinder("Pole", wood, (0.022, 0.04, -0.012), 0.001, 0.04, sides=6)
    cylinder("Pole2", wood, (-0.022, 0.04, -0.012), 0.001, 0.04, sides=6)
    for i in range(4):
        sphere(f"Goods{i}", fruit if i % 2 else apples, (-0.015 + 0.01 * i, 0.027, 0), (0.008,) * 3, rings=4, segments=8)
    export("corvel demo", "stall")


def fountain():
    reset()
    stone_m = material("Stone", (1, 1, 1), texture("stone", 16, 16, stone))
    water = material("Water", (0.3, 0.55, 0.85), alpha=0.6, blend=True)
    cylinder("Basin", stone_m, (0, 0.01, 0), 0.02, 0.02, sides=16)
    cylinder("Water", water, (0, 0.0205, 0), 0.017, 0.002, sides=16)
    cylinder("Column", stone_m, (0, 0.03, 0), 0.003, 0.02, sides=8)
    export("corvel demo", "fountain")


def boat():
    reset()
    wood = material("Hull", (1, 1, 1), texture("planks", 16, 16, planks))
    sail = material("Sail", (1, 1, 1), texture("canvas", 16, 16, canvas))
    hull = box("Hull", wood, (0, 0.008, 0), (0.05, 0.012, 0.02))
    for v in hull.data.vertices:
        if v.co.x < 0:
            v.co.y *= 0.4
    cylinder("Mast", wood, (0, 0.035, 0), 0.0015, 0.044, sides=6)
    box("Sail", sail, (0.008, 0.037, 0), (0.014, 0.03, 0.001))
    # The harbour's boats show the other form a model comes in: text, buffer and pictures apart.
    export("corvel poster", "boat", separate=True)


def crane():
    reset()
    steel = material("Steel", (0.85, 0.6, 0.15))
    dark = material("Cable", (0.1, 0.1, 0.1))
    box("Tower", steel, (0, 0.05, 0), (0.008, 0.1, 0.008))
    box("Jib", steel, (0.03, 0.098, 0), (0.07, 0.006, 0.006))
    box("Hook", dark, (0.06, 0.075, 0), (0.002, 0.04, 0.002))
    export("corvel poster", "crane")


# --- the placeholder of a new book's pages -------------------------------------------------------
def checks(x, y):
    return (0.13, 0.55, 0.55) if (x // 4 + y // 4) % 2 else (0.93, 0.95, 0.92)


def placeholder():
    """A chequered cube on a plinth, sized for an A4 page: plainly a stand-in for the author's model."""
    reset()
    plinth = material("Plinth", (0.2, 0.24, 0.3))
    cube = material("Cube", (1, 1, 1), texture("checks", 16, 16, checks))
    cylinder("Plinth", plinth, (0, 0.003, 0), 0.032, 0.006, sides=24)
    box("Cube", cube, (0, 0.028, 0), (0.036, 0.036, 0.036), rot=(0, 0, math.radians(45)))
    export(None, "placeholder", folder=os.path.join(APP_ASSETS, "Models"))


MODELS = {
    "ship": ship,
    "cannon": cannon,
    "lighthouse": lighthouse,
    "golden-fish": lambda: fish("golden-fish", (1.0, 0.82, 0.4), (0.06, 0.0288, 0.0216)),
    "orange-fish": lambda: fish("orange-fish", (0.95, 0.5, 0.2), (0.05, 0.024, 0.018)),
    "coral-fish": lambda: fish("coral-fish", (0.95, 0.4, 0.5), (0.04, 0.0192, 0.0144)),
    "starfish": starfish,
    "house": lambda: house("corvel demo", "house", 0.05, (0.6, 0.2, 0.15)),
    "tall-house": lambda: house("corvel demo", "tall-house", 0.065, (0.3, 0.35, 0.5)),
    "harbour-house": lambda: house("corvel poster", "house", 0.06, (0.55, 0.2, 0.15)),
    "tree": tree,
    "stall": stall,
    "fountain": fountain,
    "boat": boat,
    "crane": crane,
    "placeholder": placeholder,
}

wanted = sys.argv[sys.argv.index("--") + 1:] if "--" in sys.argv else list(MODELS)
unknown = [w for w in wanted if w not in MODELS]
if unknown:
    sys.exit(f"make-models: no model {', '.join(unknown)} (there are {', '.join(MODELS)})")
for name in wanted:
    MODELS[name]()
