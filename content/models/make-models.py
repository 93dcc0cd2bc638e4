# Builds the sample products' models with Blender and exports them as GLB files:
#   blender -b --factory-startup --python content/models/make-models.py [-- MODEL...]
# Each model is written into the assets of the product that shows it ("content/<product>/assets/models/");
# the app's own models (the Demo's turntable town, the tracking demo's ship, and the placeholder
# that `corvelle book new` puts on a new book's pages) go into its assets ("assets/Models/").
# Names after "--" (the keys of MODELS at the end, e.g. "placeholder") make only those models.
# Sizes are in the page's units (metres on a printed A4 page). Shapes are built in the app's axes
# (x right, y up, z towards the back of the page) and turned into Blender's when they become objects.
# The products turn most page content half round, so a model's +z side is the one the reader sees.
#
# Every model is closed and single-sided, smooth where a child expects it (with sharp edges kept
# sharp), bevelled where it is boxy; parts that touch overlap a little instead of sharing a face,
# so no two surfaces lie in one plane.
import math
import os
import sys

import bmesh
import bpy
from mathutils import Matrix, Vector, noise

CONTENT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
APP_ASSETS = os.path.join(os.path.dirname(CONTENT), "assets")


def reset():
    bpy.ops.wm.read_factory_settings(use_empty=True)
    bpy.context.scene.render.fps = 24


# --- pictures and materials -----------------------------------------------------------------------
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


TILES = {}  # material -> metres one repeat of its picture covers


def material(name, colour, image=None, tile=0.02, alpha=None):
    """A material of one colour, or of a picture repeated every `tile` metres; alpha < 1 blends it."""
    m = bpy.data.materials.new(name)
    m.use_nodes = True
    m.use_backface_culling = True
    nodes = m.node_tree.nodes
    shader = nodes["Principled BSDF"]
    shader.inputs["Base Color"].default_value = (*colour, 1.0)
    shader.inputs["Roughness"].default_value = 0.8
    if image is not None:
        tex = nodes.new("ShaderNodeTexImage")
        tex.image = image
        m.node_tree.links.new(tex.outputs["Color"], shader.inputs["Base Color"])
        TILES[m.name] = tile
    if alpha is not None:
        shader.inputs["Alpha"].default_value = alpha
        m.blend_method = "BLEND"
    return m


def shade(c, k):
    return tuple(max(0.0, min(1.0, v * k)) for v in c)


def planks_of(base, rows=4):
    def paint(x, y):
        board = (y // rows) % 3
        grain = 0.06 * math.sin(x * 0.7 + y * 1.9 + board * 2.0) + 0.03 * math.sin(x * 2.3)
        gap = 0.62 if y % rows == 0 or (x + board * 11) % 32 == 0 else 1.0
        return shade(base, (0.92 + 0.08 * board + grain) * gap)
    return paint


def bricks_of(brick, mortar):
    def paint(x, y):
        row = y // 4
        joint = y % 4 == 0 or (x + (row % 2) * 4) % 8 == 0
        if joint:
            return mortar
        return shade(brick, 0.88 + 0.12 * ((row * 7 + (x + (row % 2) * 4) // 8 * 3) % 4) / 3)
    return paint


def plaster_of(base):
    return lambda x, y: shade(base, 0.95 + 0.05 * noise.noise(Vector((x * 0.4, y * 0.4, 0.5))))


def tiles_of(base):
    def paint(x, y):
        row = y // 4
        edge = y % 4 == 3
        seam = (x + (row % 2) * 3) % 6 == 0
        return shade(base, 0.72 if edge else (0.86 if seam else 0.97 + 0.03 * (row % 2)))
    return paint


def stone_of(base):
    def paint(x, y):
        n = noise.noise(Vector((x * 0.35, y * 0.35, 0.0))) * 0.5 + noise.noise(Vector((x * 1.1, y * 1.1, 3.0))) * 0.25
        return shade(base, 0.9 + 0.25 * n)
    return paint


def stripes_of(a, b):
    return lambda x, y: a if (x // 8) % 2 == 0 else b


def scales_of(base):
    def paint(x, y):
        cx, cy = x % 4 - 1.5, (y + 2 * ((x // 4) % 2)) % 4 - 0.5
        rim = 0.84 if cx * cx + cy * cy > 2.2 else 1.0
        return shade(base, rim)
    return paint


def canvas_of(base):
    return lambda x, y: shade(base, 0.94 + 0.04 * ((x + y) % 2) - (0.1 if y % 11 == 0 else 0))


# --- shapes, built in the app's axes --------------------------------------------------------------
def xf(pos=(0, 0, 0), rot=(0, 0, 0), scale=(1, 1, 1)):
    """Size, then turn (degrees about x, then y, then z), then move a shape."""
    r = Matrix.Rotation(math.radians(rot[2]), 4, "Z") @ Matrix.Rotation(math.radians(rot[1]), 4, "Y") @ Matrix.Rotation(math.radians(rot[0]), 4, "X")
    return Matrix.Translation(pos) @ r @ Matrix.Diagonal((*scale, 1.0))


# Turns a shape built along y so that it runs along +x, or along +z.
ALONG_X = (0, 0, -90)
ALONG_Z = (90, 0, 0)


def box(dims, bevel=0.0, segments=1):
    bm = bmesh.new()
    bmesh.ops.create_cube(bm, size=1.0)
    for v in bm.verts:
        v.co = Vector((v.co.x * dims[0], v.co.y * dims[1], v.co.z * dims[2]))
    if bevel > 0:
        bmesh.ops.bevel(bm, geom=list(bm.edges), offset=bevel, segments=segments, affect="EDGES", profile=0.5, clamp_overlap=True)
    return bm


def lathe(profile, sides=16, materials=None, closed=False):
    """A solid turned about the y axis from (radius, height) points. Segment k, between points k and
    k + 1, takes material index materials[k]. An open profile is capped at both ends (a point on the
    axis needs no cap); a closed one joins its last point to its first, as a ring's does."""
    bm = bmesh.new()
    rings = []
    for r, y in profile:
        if r < 1e-7:
            rings.append([bm.verts.new((0.0, y, 0.0))])
        else:
            rings.append([bm.verts.new((r * math.cos(2 * math.pi * i / sides), y, r * math.sin(2 * math.pi * i / sides))) for i in range(sides)])
    count = len(rings) if closed else len(rings) - 1
    for k in range(count):
        a, b = rings[k], rings[(k + 1) % len(rings)]
        index = materials[k] if materials else 0
        for i in range(sides):
            j = (i + 1) % sides
            if len(a) == 1:
                verts = (a[0], b[j], b[i])
            elif len(b) == 1:
                verts = (a[i], a[j], b[0])
            else:
                verts = (a[i], a[j], b[j], b[i])
            bm.faces.new(verts).material_index = index
    if not closed:
        for ring, k in ((rings[0], 0), (rings[-1], count - 1)):
            if len(ring) > 1:
                bm.faces.new(ring).material_index = materials[k] if materials else 0
    return bm


def cylinder(radius, height, sides=16, top=None, bevel=0.0):
    """Standing on y = 0; `top` tapers it; `bevel` rounds both rims."""
    t = radius if top is None else top
    if bevel <= 0:
        return lathe([(radius, 0), (t, height)], sides)
    b = bevel
    return lathe([(0.0, 0.0), (radius - b, 0), (radius - b * 0.3, b * 0.3), (radius, b), (t, height - b), (t - b * 0.3, height - b * 0.3),
                  (t - b, height), (0.0, height)], sides)


def sphere(radius, subdivisions=2):
    bm = bmesh.new()
    bmesh.ops.create_icosphere(bm, subdivisions=subdivisions, radius=radius)
    return bm


def ball(radius, segments=12, rings=8):
    bm = bmesh.new()
    bmesh.ops.create_uvsphere(bm, u_segments=segments, v_segments=rings, radius=radius)
    return bm


def loft(sections, index=lambda s, i: 0, caps=(0, 0)):
    """A solid through closed outlines with the same number of points, in order; index(s, i) is the
    material of the face from outline s, point i; caps are the ends' materials."""
    bm = bmesh.new()
    loops = [[bm.verts.new(p) for p in section] for section in sections]
    n = len(sections[0])
    for s in range(len(loops) - 1):
        for i in range(n):
            j = (i + 1) % n
            bm.faces.new((loops[s][i], loops[s][j], loops[s + 1][j], loops[s + 1][i])).material_index = index(s, i)
    bm.faces.new(loops[0]).material_index = caps[0]
    bm.faces.new(loops[-1]).material_index = caps[1]
    return bm


def slab(outline, thickness, bevel=0.0):
    """An outline in the x-y plane made solid, its thickness along z, centred on z = 0."""
    bm = bmesh.new()
    front = [bm.verts.new((x, y, -thickness / 2)) for x, y in outline]
    back = [bm.verts.new((x, y, thickness / 2)) for x, y in outline]
    bm.faces.new(front)
    bm.faces.new(list(reversed(back)))
    for i in range(len(outline)):
        j = (i + 1) % len(outline)
        bm.faces.new((front[i], front[j], back[j], back[i]))
    if bevel > 0:
        bmesh.ops.bevel(bm, geom=list(bm.edges), offset=bevel, segments=1, affect="EDGES", profile=0.5, clamp_overlap=True)
    return bm


def subdivide(bm, cuts):
    bmesh.ops.subdivide_edges(bm, edges=list(bm.edges), cuts=cuts, use_grid_fill=True)
    return bm


def bulge(bm, amount):
    """Bows a flat shape in the x-y plane out along +z, most in its middle: a sail in the wind."""
    xs = [v.co.x for v in bm.verts]
    ys = [v.co.y for v in bm.verts]
    for v in bm.verts:
        u = (v.co.x - min(xs)) / max(max(xs) - min(xs), 1e-9)
        w = (v.co.y - min(ys)) / max(max(ys) - min(ys), 1e-9)
        v.co.z += amount * math.sin(math.pi * u) * (0.6 + 0.4 * math.sin(math.pi * w))
    return bm


def roughen(bm, amount, scale, seed=0.0):
    """Lumpy, like rock or foliage: each point pushed out or in from the shape's centre; nothing sinks below y = 0."""
    for v in bm.verts:
        n = noise.noise(v.co * scale + Vector((seed, seed * 0.7, seed * 1.3)))
        direction = v.co.normalized() if v.co.length > 1e-9 else Vector((0, 1, 0))
        v.co += direction * amount * n
        v.co.y = max(v.co.y, 0.0)
    return bm


def paint_above(bm, height, index):
    """Gives the faces whose centre lies above `height` another material: grass on a rock's top."""
    for f in bm.faces:
        if f.calc_center_median().y > height:
            f.material_index = index
    return bm


def to_blender(p):
    """App position to Blender: the exporter turns Blender's z-up into y-up, the app mirrors x."""
    return Vector((-p[0], -p[2], p[1]))


class Part:
    """One object of a model: pieces of geometry with their materials, joined into one mesh."""

    def __init__(self, name):
        self.name = name
        self.bm = bmesh.new()
        self.materials = []

    def add(self, piece, materials, at=None):
        if not isinstance(materials, (list, tuple)):
            materials = [materials]
        slots = []
        for m in materials:
            if m not in self.materials:
                self.materials.append(m)
            slots.append(self.materials.index(m))
        if at is not None:
            bmesh.ops.transform(piece, matrix=at, verts=piece.verts)
        # Each piece is closed: its faces are turned to face out of it before it joins the others.
        piece.normal_update()
        bmesh.ops.recalc_face_normals(piece, faces=piece.faces)
        for f in piece.faces:
            f.material_index = slots[min(f.material_index, len(slots) - 1)]
        mesh = bpy.data.meshes.new("piece")
        piece.to_mesh(mesh)
        piece.free()
        self.bm.from_mesh(mesh)
        bpy.data.meshes.remove(mesh)
        return self

    def make(self, parent=None, pivot=(0, 0, 0), sharp=60):
        """The part as an object with its origin at `pivot` (a moving part's hinge), under `parent`.
        Faces meeting at more than `sharp` degrees keep a hard edge."""
        bm = self.bm
        for v in bm.verts:
            v.co = to_blender(v.co) - to_blender(pivot)
        # Turning the app's axes into Blender's mirrors the shapes, which turns their faces inside out.
        bmesh.ops.reverse_faces(bm, faces=bm.faces)
        bm.normal_update()
        # Pictures are projected on each face from the side it faces most, repeating every tile.
        uv = bm.loops.layers.uv.verify()
        for f in bm.faces:
            f.smooth = True
            tile = TILES.get(self.materials[f.material_index].name)
            axis = max(range(3), key=lambda a: abs(f.normal[a]))
            u_axis, v_axis = {0: (1, 2), 1: (0, 2), 2: (0, 1)}[axis]
            for loop in f.loops:
                co = loop.vert.co + to_blender(pivot)
                # A plain colour needs no picture place: one for all keeps its corners shared.
                loop[uv].uv = (co[u_axis] / tile, co[v_axis] / tile) if tile else (0.0, 0.0)
        mesh = bpy.data.meshes.new(self.name)
        bm.to_mesh(mesh)
        bm.free()
        for m in self.materials:
            mesh.materials.append(m)
        mesh.use_auto_smooth = True
        mesh.auto_smooth_angle = math.radians(sharp)
        obj = bpy.data.objects.new(self.name, mesh)
        bpy.context.scene.collection.objects.link(obj)
        # Large faces stay flat and bevels round off: normals weighted by the faces' areas.
        weighting = obj.modifiers.new("Weighted normals", "WEIGHTED_NORMAL")
        weighting.keep_sharp = True
        place(obj, pivot, parent)
        return obj


def place(obj, pivot, parent):
    obj["pivot"] = list(pivot)
    origin = to_blender(pivot)
    if parent is not None:
        origin -= to_blender(parent["pivot"])
        obj.parent = parent
    obj.location = origin


def empty(name, pivot=(0, 0, 0), parent=None):
    o = bpy.data.objects.new(name, None)
    bpy.context.scene.collection.objects.link(o)
    place(o, pivot, parent)
    return o


def swing(obj, angles, frames):
    """Keyframes a looping turn about the app's up axis."""
    obj.rotation_mode = "XYZ"
    for frame, angle in zip(frames, angles):
        obj.rotation_euler = (0.0, 0.0, angle)
        obj.keyframe_insert("rotation_euler", frame=frame)


def export(folder, name, separate=False):
    """One GLB file, or with separate=True a .gltf with its .bin and pictures beside it."""
    os.makedirs(folder, exist_ok=True)
    bpy.ops.export_scene.gltf(filepath=os.path.join(folder, name + (".gltf" if separate else ".glb")),
                              export_format="GLTF_SEPARATE" if separate else "GLB",
                              export_animations=True, export_yup=True, export_apply=True)


def product(title):
    return os.path.join(CONTENT, title, "assets", "models")


# --- shared pieces --------------------------------------------------------------------------------
class Hull:
    """A round-bilged hull, stern at +x and bow at -x, its keel on y = 0 amidships and aft."""

    def __init__(self, length, beam, depth, sheer):
        self.length, self.beam, self.depth, self.sheer = length, beam, depth, sheer

    def at(self, x):
        """Half-width, deck height and keel height where the hull is at x."""
        t = min(max((self.length / 2 - x) / self.length, 0.0), 1.0)  # 0 at the stern, 1 at the bow
        width = self.beam / 2 * (0.82 + 0.18 * math.sin(math.pi * min(t * 1.4, 1.0))) * (1 - t ** 2.6) + 0.0008
        deck = self.depth + self.sheer * (2 * t - 1) ** 2 + 0.35 * self.sheer * t
        keel = self.depth * 0.5 * t ** 3
        return width, deck, keel

    def side(self, x, y):
        """How far out the side is at x and height y."""
        width, deck, keel = self.at(x)
        s = min(max((deck - y) / (deck - keel), 0.0), 1.0) ** (1 / 0.55)
        return width * math.sqrt(max(1 - s * s, 0.0))

    def solid(self, waterline, stations=14, around=14):
        """The hull with its deck sunk 1.5 mm below the gunwales; materials: 0 sides, 1 the bottom
        below the waterline, 2 the deck."""
        sections = []
        for s in range(stations + 1):
            x = self.length / 2 - self.length * s / stations
            width, deck, keel = self.at(x)
            outline = [Vector((x, deck - (deck - keel) * math.sin(math.pi * i / around) ** 0.55, -width * math.cos(math.pi * i / around)))
                       for i in range(around + 1)]
            outline += [Vector((x, deck - 0.0015, width * 0.92 * (1 - 2 * i / 4))) for i in range(1, 4)]
            sections.append(outline)

        def index(s, i):
            if i >= around:
                return 2
            return 1 if (sections[s][i].y + sections[s][i + 1].y) / 2 < waterline else 0
        return loft(sections, index)

    def wale(self, below, height, stations=14):
        """A painted moulding along each side, `below` the gunwale, standing 0.8 mm out of it."""
        pieces = []
        for side in (-1, 1):
            sections = []
            for s in range(stations + 1):
                # From 0.4 mm past the stern, so its end stands proud of the transom.
                x = self.length / 2 + 0.0004 - self.length * 0.93 * s / stations
                deck = self.at(x)[1]
                low, high = deck - below - height / 2, deck - below + height / 2
                sections.append([Vector((x, y, side * (self.side(x, y) + out))) for y, out in ((low, -0.0008), (low, 0.0008), (high, 0.0008), (high, -0.0008))])
            pieces.append(loft(sections))
        return pieces


def house(part, w, d, h, rise, m, door, at, storeys=1, door_x=0.0, chimney=True, shutters=None, flowers=None, fine=True):
    """A house standing on y = 0, its front (door and windows) facing +z, its ridge along x. The
    walls rise into gables under the roof, so the roof rests on them along both slopes. Without
    `fine` (a house seen from afar) it has no glazing bars, shutters or flowers."""
    overhang, thick = 0.004, 0.0028
    rounding = 1.0 if fine else 0.0  # seen from afar, edges need no rounding
    walls = slab([(-d / 2, 0), (d / 2, 0), (d / 2, h), (0, h + rise), (-d / 2, h)], w, bevel=0.0006 * rounding)
    part.add(walls, m["walls"], at @ xf(rot=(0, 90, 0)))
    part.add(box((w + 0.003, 0.004, d + 0.003), bevel=0.0008 * rounding), m["trim"], at @ xf((0, 0.0019, 0)))
    # Each roof slab dips 0.4 mm into the wall's slope below it and runs 0.6 mm past the ridge;
    # a ridge tile covers where the two meet.
    slope = math.atan2(rise, d / 2)
    along, across = Vector((math.cos(slope), -math.sin(slope))), Vector((math.sin(slope), math.cos(slope)))  # (z, y)
    start, end = -0.0006, math.hypot(d / 2, rise) + overhang
    for side in (-1, 1):
        centre = Vector((0, h + rise)) + along * ((start + end) / 2) + across * (thick / 2 - 0.0004)
        # One slab a little shorter than the other, so their ends never meet in one plane.
        part.add(box((w + 2 * overhang - (0.0004 if side > 0 else 0.0), thick, end - start), bevel=0.0007 * rounding), m["roof"],
                 at @ xf((0, centre.y, side * centre.x), (side * math.degrees(slope), 0, 0)))
    ridge = w + 2 * overhang + 0.001
    part.add(cylinder(thick * 0.8, ridge, sides=8), m["roof"], at @ xf((-ridge / 2, h + rise + thick * 0.45, 0), ALONG_X))
    if chimney:
        cx, cz = w * 0.28, -d * 0.2
        top = h + rise * (1 - abs(cz) / (d / 2)) + 0.009
        part.add(box((0.0065, top - h, 0.0065), bevel=0.0006 * rounding), m["walls"], at @ xf((cx, (h + top) / 2, cz)))
        part.add(box((0.0085, 0.0022, 0.0085), bevel=0.0005 * rounding), m["trim"], at @ xf((cx, top, cz)))
    front = d / 2
    # The door: its frame 0.8 mm proud of the wall, the door 0.6 mm more, and a knob.
    dw, dh = 0.0095, min(0.018, h * 0.6)
    part.add(box((dw + 0.0024, dh + 0.0014, 0.0016), bevel=0.0004 * rounding), m["frame"], at @ xf((door_x, 0.0035 + dh / 2, front)))
    part.add(box((dw, dh, 0.0028), bevel=0.0004 * rounding), door, at @ xf((door_x, 0.003 + dh / 2, front)))
    part.add(ball(0.0008, 8, 6), m["trim"], at @ xf((door_x + dw * 0.3, 0.003 + dh * 0.5, front + 0.0016)))
    # Windows: frame, glass behind the frame's face, glazing bars, a sill; shutters or a flower box.
    ww, wh = 0.0085, 0.0095
    rows = [(0.003 + dh * 0.62, True)] if storeys == 1 else [(0.003 + dh * 0.6, True), (h * 0.77, False)]
    for y, beside_door in rows:
        for x in (-w * 0.27, w * 0.27):
            if beside_door and abs(x - door_x) < (dw + ww) / 2 + 0.002:
                continue
            part.add(box((ww + 0.002, wh + 0.002, 0.0014), bevel=0.0003 * rounding), m["frame"], at @ xf((x, y, front)))
            part.add(box((ww, wh, 0.0018)), m["glass"], at @ xf((x, y, front)))
            part.add(box((ww + 0.003, 0.0012, 0.003), bevel=0.0003 * rounding), m["trim"], at @ xf((x, y - wh / 2 - 0.0008, front + 0.0006)))
            if not fine:
                continue
            part.add(box((0.0007, wh - 0.0002, 0.0024)), m["frame"], at @ xf((x, y, front)))
            part.add(box((ww - 0.0002, 0.0007, 0.0021)), m["frame"], at @ xf((x, y, front)))
            if shutters is not None:
                for side in (-1, 1):
                    part.add(box((0.0035, wh + 0.001, 0.0012), bevel=0.0003 * rounding), shutters, at @ xf((x + side * (ww / 2 + 0.0028), y, front)))
            if flowers is not None:
                part.add(box((ww + 0.002, 0.0028, 0.0034), bevel=0.0004 * rounding), m["trim"], at @ xf((x, y - wh / 2 - 0.0028, front + 0.0016)))
                for k in range(4):
                    part.add(sphere(0.0015, 1), flowers, at @ xf((x - ww / 2 + 0.0012 + k * (ww - 0.0024) / 3, y - wh / 2 - 0.0011, front + 0.002)))
    return part


def tree(part, leaves, bark, at=Matrix(), seed=0.0, fine=True):
    """A round-crowned tree about 5 cm tall; less finely rounded without `fine`."""
    part.add(cylinder(0.0032, 0.028, sides=8 if fine else 6, top=0.0018), bark, at)
    for (x, y, z), r in (((0, 0.034, 0), 0.0145), ((0.008, 0.027, 0.004), 0.011), ((-0.007, 0.029, -0.003), 0.0115), ((0.001, 0.044, -0.002), 0.0105)):
        part.add(roughen(sphere(r, 2 if fine else 1), r * 0.22, 90, seed + x * 300), leaves, at @ xf((x, y, z)))
    return part


def fountain(part, stone, rim, water, at=Matrix(), sides=24):
    """A round basin with a column and a small bowl, both holding water; 4.4 cm tall."""
    basin = [(0.0, 0.0), (0.0235, 0.0), (0.0245, 0.0012), (0.024, 0.010), (0.0258, 0.0115), (0.0258, 0.0142), (0.0238, 0.0152), (0.0208, 0.0148),
             (0.0205, 0.004), (0.0, 0.004)]
    part.add(lathe(basin, sides, [0, 0, 0, 0, 1, 1, 1, 1, 0]), [stone, rim], at)
    part.add(cylinder(0.0212, 0.0072, sides=sides), water, at @ xf((0, 0.004, 0)))
    column = [(0.0, 0.002), (0.0055, 0.002), (0.0055, 0.006), (0.0035, 0.008), (0.003, 0.026), (0.0045, 0.028), (0.0105, 0.031), (0.011, 0.0335),
              (0.0095, 0.0338), (0.0, 0.0322)]
    part.add(lathe(column, sides * 2 // 3), rim, at)
    part.add(cylinder(0.0093, 0.004, sides=sides * 2 // 3), water, at @ xf((0, 0.0292, 0)))
    part.add(lathe([(0.0, 0.0325), (0.0022, 0.0335), (0.0015, 0.039), (0.0026, 0.041), (0.0, 0.0437)], 12), rim, at)
    return part


def clock_tower(part, m, at=Matrix(), width=0.03, height=0.12, clock_y=0.1):
    """A square tower on y = 0 with a clock and a door on its front (-z) and a pyramid roof; the
    windows and the flag it shows when it is looked at closely are the page's own."""
    part.add(box((width + 0.003, 0.008, width + 0.003), bevel=0.001), m["trim"], at @ xf((0, 0.004, 0)))
    part.add(box((width, height - 0.001, width), bevel=0.0008), m["stone"], at @ xf((0, height / 2 + 0.0005, 0)))
    for y in (0.058, height - 0.002):
        part.add(box((width + 0.003, 0.003, width + 0.003), bevel=0.0007), m["trim"], at @ xf((0, y, 0)))
    front = -width / 2
    # The clock: rim and face proud of the wall, marks and hands a little more.
    part.add(lathe([(0.0, -0.0016), (0.0112, -0.0016), (0.0112, 0.0), (0.0, 0.0)], 24), m["trim"], at @ xf((0, clock_y, front), ALONG_Z))
    part.add(lathe([(0.0, -0.0018), (0.0098, -0.0018), (0.0098, 0.0), (0.0, 0.0)], 24), m["face"], at @ xf((0, clock_y, front - 0.0002), ALONG_Z))
    for k in range(12):
        a = 2 * math.pi * k / 12
        part.add(box((0.0012, 0.0022 if k % 3 == 0 else 0.0012, 0.0008)), m["hands"],
                 at @ xf((0.0082 * math.sin(a), clock_y + 0.0082 * math.cos(a), front - 0.0019), (0, 0, -math.degrees(a))))
    part.add(box((0.0013, 0.0058, 0.0008)), m["hands"], at @ xf((0.0025, clock_y + 0.0015, front - 0.0023), (0, 0, -58)))
    part.add(box((0.0009, 0.0078, 0.0008)), m["hands"], at @ xf((-0.0005, clock_y + 0.0039, front - 0.0027), (0, 0, 8)))
    part.add(ball(0.0011, 8, 6), m["hands"], at @ xf((0, clock_y, front - 0.003)))
    # The door above the plinth, in a frame.
    part.add(box((0.0115, 0.0195, 0.0016), bevel=0.0004), m["trim"], at @ xf((0, 0.0175, front)))
    part.add(box((0.0095, 0.018, 0.0026), bevel=0.0005), m["door"], at @ xf((0, 0.017, front)))
    # The roof's base dips 1 mm into the tower; a ball tops it.
    over, base, top = width / 2 + 0.0035, height - 0.001, height + 0.03
    pyramid = bmesh.new()
    corners = [pyramid.verts.new((sx * over, base, sz * over)) for sx, sz in ((-1, -1), (1, -1), (1, 1), (-1, 1))]
    apex = pyramid.verts.new((0, top, 0))
    for i in range(4):
        pyramid.faces.new((corners[i], corners[(i + 1) % 4], apex))
    pyramid.faces.new(list(reversed(corners)))
    part.add(pyramid, m["roof"], at)
    part.add(ball(0.0022, 10, 6), m["trim"], at @ xf((0, top - 0.0004, 0)))
    return part


# --- ship -----------------------------------------------------------------------------------------
def ship():
    reset()
    sides = material("Hull", (1, 1, 1), texture("planks", 32, 32, planks_of((0.46, 0.27, 0.14))), tile=0.03)
    band = material("Band", (0.93, 0.85, 0.62))
    bottom = material("Bottom", (0.55, 0.14, 0.12))
    deck = material("Deck", (1, 1, 1), texture("deck", 32, 32, planks_of((0.78, 0.62, 0.4))), tile=0.03)
    wood = material("Wood", (0.36, 0.22, 0.12))
    dark = material("Tar", (0.16, 0.11, 0.08))
    brass = material("Brass", (0.86, 0.68, 0.3))
    glass = material("Glass", (0.2, 0.3, 0.42))
    sail = material("Sail", (1, 1, 1), texture("canvas", 32, 32, canvas_of((0.82, 0.2, 0.16))), tile=0.04)
    cream = material("Cabin", (0.95, 0.92, 0.82))
    root = empty("Ship")
    body = Part("Hull")
    shape = Hull(0.115, 0.042, 0.03, 0.006)
    body.add(shape.solid(waterline=0.008), [sides, bottom, deck])
    for wale in shape.wale(below=0.0035, height=0.004):
        body.add(wale, band)
    # Portholes along both sides: brass rims round the glass, standing out of the planks.
    porthole = [(0.0, 0.0), (0.0032, 0.0), (0.0032, 0.0026), (0.0021, 0.0026), (0.0, 0.0026)]
    for side in (-1, 1):
        for x in (-0.026, -0.011, 0.004, 0.019):
            out = shape.side(x, 0.0205) - 0.0006
            body.add(lathe(porthole, 10, [0, 0, 0, 1]), [brass, glass], xf((x, 0.0205, side * out), (90 * side, 0, 0)))
    # The cabin on the after deck, its roof overlapping the walls' top, windows and a door.
    body.add(box((0.03, 0.02, 0.026), bevel=0.0012), cream, xf((0.03, 0.036, 0)))
    body.add(box((0.036, 0.004, 0.031), bevel=0.0012), wood, xf((0.03, 0.047, 0)))
    for side in (-1, 1):
        for x in (0.022, 0.038):
            body.add(box((0.006, 0.007, 0.0014), bevel=0.0003), glass, xf((x, 0.038, side * 0.0133)))
    body.add(box((0.0014, 0.013, 0.009), bevel=0.0004), wood, xf((0.0148, 0.034, 0)))
    # Two masts with their yards, a bowsprit, and red sails bowed by the wind, the foresail in
    # front of the mainsail where they overlap.
    for x, top in ((-0.005, 0.128), (-0.037, 0.108)):
        body.add(cylinder(0.0022, top - 0.02, sides=10, top=0.0015), wood, xf((x, 0.02, 0)))
        body.add(ball(0.0024, 10, 6), dark, xf((x, top, 0)))
    body.add(cylinder(0.0018, 0.04, sides=8, top=0.001), wood, xf((-0.05, 0.036, 0), (0, 0, 62)))
    for x, low, high, width, z in ((-0.005, 0.058, 0.12, 0.05, 0.0025), (-0.037, 0.056, 0.1, 0.034, 0.0085)):
        for y in (low - 0.0015, high + 0.0015):
            body.add(cylinder(0.0011, width + 0.004, sides=6), wood, xf((x - width / 2 - 0.002, y, z - 0.0012), ALONG_X))
        sheet = bulge(subdivide(box((width, high - low, 0.0016)), 4), 0.007)
        body.add(sheet, sail, xf((x, (low + high) / 2, z)))
    jib = bulge(subdivide(slab([(-0.083, 0.054), (-0.046, 0.05), (-0.039, 0.102)], 0.0014), 2), 0.004)
    body.add(jib, sail, xf((0, 0, -0.003)))
    body.make(root)
    # The flag flutters at the main masthead, turning about the mast.
    flag = Part("Flag")
    cloth = subdivide(box((0.018, 0.01, 0.001)), 3)
    for v in cloth.verts:
        v.co.z += 0.0015 * math.sin(v.co.x * 300)
    flag.add(cloth, material("Flag", (0.95, 0.78, 0.2)), xf((0.004, 0.124, 0)))
    hinge = flag.make(root, pivot=(-0.005, 0.124, 0))
    swing(hinge, (-0.3, 0.3, -0.3), (0, 12, 24))
    export(product("corvel picture book"), "ship")
    # The tracking demo scene, which has no product, shows the same ship.
    export(os.path.join(APP_ASSETS, "Models"), "ship")


# --- cannon: the carriage, and the barrel that recoils on its own ---------------------------------
def cannon():
    reset()
    wood = material("Carriage", (1, 1, 1), texture("planks", 32, 32, planks_of((0.55, 0.33, 0.17), rows=5)), tile=0.03)
    iron = material("Iron", (0.2, 0.21, 0.23))
    part = Part("Carriage")
    # Stepped cheeks either side of the barrel, its trunnions resting on the front step; a bed and
    # a transom join them.
    steps = [(-0.042, 0.01), (0.03, 0.01), (0.03, 0.041), (-0.006, 0.041), (-0.006, 0.033), (-0.022, 0.033), (-0.022, 0.025), (-0.042, 0.025)]
    for z in (-0.0185, 0.0185):
        part.add(slab(steps, 0.008, bevel=0.0012), wood, xf((0, 0, z)))
    part.add(box((0.07, 0.007, 0.03), bevel=0.001), wood, xf((-0.006, 0.0142, 0)))
    part.add(box((0.008, 0.02, 0.029), bevel=0.001), wood, xf((0.024, 0.023, 0)))
    # Axles and four wooden trucks with iron hubs.
    for x, r in ((0.018, 0.0145), (-0.032, 0.0125)):
        part.add(cylinder(0.0032, 0.066, sides=10), iron, xf((x, r, -0.033), ALONG_Z))
        for z in (-0.028, 0.028):
            truck = [(0.0, -0.0036), (r - 0.0022, -0.0036), (r - 0.0006, -0.003), (r, -0.0018), (r, 0.0018), (r - 0.0006, 0.003), (r - 0.0022, 0.0036), (0.0, 0.0036)]
            part.add(lathe(truck, 20), wood, xf((x, r, z), ALONG_Z))
            part.add(cylinder(0.0036, 0.0096, sides=10), iron, xf((x, r, z - 0.0048), ALONG_Z))
    part.make()
    export(product("corvel picture book"), "cannon-carriage")
    reset()
    iron = material("Iron", (0.19, 0.2, 0.23))
    brass = material("Brass", (0.78, 0.6, 0.26))
    bore = material("Bore", (0.03, 0.03, 0.035))
    # Turned along +x from the knob at the breech to the swelled muzzle, with brass rings and the
    # bore sunk into the muzzle.
    profile = [(0.0, -0.054), (0.0042, -0.0535), (0.0052, -0.05), (0.0034, -0.0465), (0.0046, -0.0445), (0.0132, -0.0435), (0.016, -0.041),
               (0.0168, -0.036), (0.0168, -0.031), (0.0158, -0.029), (0.0155, -0.008), (0.0166, -0.0065), (0.0166, -0.0025), (0.0148, -0.001),
               (0.0128, 0.045), (0.0142, 0.05), (0.0162, 0.0565), (0.0162, 0.062), (0.0095, 0.062), (0.0088, 0.048), (0.0, 0.048)]
    rings = [0, 0, 0, 0, 0, 0, 0, 1, 1, 0, 0, 1, 1, 0, 0, 0, 0, 0, 2, 2]
    part = Part("Barrel")
    part.add(lathe(profile, 20, rings), [iron, brass, bore], xf(rot=ALONG_X))
    for z in (-1, 1):
        part.add(cylinder(0.0042, 0.008, sides=12), iron, xf((0.0, 0.0, z * 0.0145), (90 * z, 0, 0)))
    part.make()
    export(product("corvel picture book"), "cannon-barrel")


# --- lighthouse ------------------------------------------------------------------------------------
LAMP_HEIGHT = 0.125  # where the page's turning beam is hung


def lighthouse():
    reset()
    rock = material("Rock", (1, 1, 1), texture("stone", 32, 32, stone_of((0.5, 0.49, 0.47))), tile=0.03)
    grass = material("Grass", (0.36, 0.6, 0.28))
    white = material("White", (0.96, 0.95, 0.91))
    red = material("Red", (0.8, 0.16, 0.14))
    dark = material("Iron", (0.16, 0.17, 0.19))
    door = material("Door", (0.3, 0.42, 0.62))
    lamp = material("Lamp", (1.0, 0.9, 0.5))
    glass = material("Glass", (1.0, 0.93, 0.65), alpha=0.5)
    part = Part("Lighthouse")
    # A rock with grass on its top.
    base = lathe([(0.0, 0.0), (0.047, 0.0), (0.049, 0.003), (0.046, 0.008), (0.04, 0.013), (0.03, 0.0165), (0.015, 0.018), (0.0, 0.0185)], 24)
    part.add(paint_above(roughen(base, 0.0035, 70, 2.0), 0.0128, 1), [rock, grass], xf(scale=(1, 1, 0.85)))
    # The tower: one turned shape, flared at its foot, painted in bands.
    tower = [(0.0, 0.014), (0.0215, 0.014), (0.0205, 0.018), (0.0195, 0.02), (0.0183, 0.04), (0.0171, 0.06), (0.0159, 0.08), (0.0147, 0.1),
             (0.0142, 0.11), (0.0, 0.11)]
    part.add(lathe(tower, 24, [0, 0, 0, 0, 1, 0, 1, 0, 0]), [white, red])
    # The gallery with its railing, the lamp in its glazed room, the dome.
    part.add(cylinder(0.0205, 0.0045, sides=24, bevel=0.0012), dark, xf((0, 0.109, 0)))
    for k in range(10):
        a = 2 * math.pi * k / 10
        part.add(box((0.0011, 0.008, 0.0011)), dark, xf((0.0188 * math.cos(a), 0.1165, 0.0188 * math.sin(a))))
    part.add(lathe([(0.0182, 0.1195), (0.0196, 0.1195), (0.0196, 0.1212), (0.0182, 0.1212)], 24, closed=True), dark)
    part.add(ball(0.0055, 12, 8), lamp, xf((0, LAMP_HEIGHT, 0)))
    for k in range(6):
        a = 2 * math.pi * k / 6 + 0.3
        part.add(box((0.0012, 0.0205, 0.0012)), dark, xf((0.0108 * math.cos(a), 0.1228, 0.0108 * math.sin(a))))
    part.add(lathe([(0.0, 0.1315), (0.0138, 0.1315), (0.0138, 0.134), (0.0125, 0.138), (0.0095, 0.1415), (0.005, 0.1438), (0.0, 0.1445)], 20), red)
    part.add(ball(0.0022, 10, 6), dark, xf((0, 0.146, 0)))
    # The door and two windows face the reader.
    part.add(box((0.0085, 0.0135, 0.004), bevel=0.0006), door, xf((0, 0.0245, 0.0188)))
    for y, r in ((0.05, 0.0181), (0.085, 0.0163)):
        part.add(box((0.0045, 0.0068, 0.004), bevel=0.0005), dark, xf((0, y, r)))
    part.make()
    room = Part("Lamp Room")
    room.add(cylinder(0.0112, 0.0125, sides=20), glass, xf((0, 0.1195, 0)))
    room.make()
    export(product("corvel picture book"), "lighthouse")
    reset()
    beam = Part("Beam")
    beam.add(cylinder(0.004, 0.11, sides=12, top=0.013), material("Beam", (1.0, 0.93, 0.65), alpha=0.4), xf(rot=ALONG_X))
    beam.make()
    export(product("corvel picture book"), "beam")


# --- fish: a body with a tail that beats, in three colours -----------------------------------------
def fish(name, colour, length, bands=()):
    """A fish `length` long, nose at +x; `bands` are white stripes round it, as fractions of its length from its middle."""
    reset()
    skin = material("Scales", (1, 1, 1), texture("scales", 32, 16, scales_of(colour)), tile=0.012)
    belly = material("Belly", tuple(min(1.0, c * 0.55 + 0.45) for c in colour))
    stripe = material("Band", (0.97, 0.97, 0.95))
    fin = material("Fin", shade(colour, 0.82))
    white = material("Eye White", (0.97, 0.97, 0.97))
    pupil = material("Eye", (0.04, 0.04, 0.06))
    l, h, w = length, length * 0.46, length * 0.3
    root = empty("Fish")
    # The body: round outlines from the nose back to the tail, fullest a third of the way along.
    sections, stations, around = [], 16, 16
    for s in range(stations + 1):
        t = 0.5 - 0.5 * math.cos(math.pi * s / stations)
        f = max(0.1 * (1 - t) + 0.9 * math.sqrt(t) * (1 - t) / 0.385, 0.08)
        x = l / 2 - t * l * 0.86
        sections.append([Vector((x, h / 2 * f * math.sin(2 * math.pi * i / around) + h * 0.04 * (1 - t), w / 2 * f * math.cos(2 * math.pi * i / around)))
                         for i in range(around)])

    def index(s, i):
        x = sections[s][i].x
        if any(lo * l <= x <= hi * l for lo, hi in bands):
            return 2
        return 1 if sections[s][i].y < -h * 0.12 else 0
    body = Part("Body")
    body.add(loft(sections, index), [skin, belly, stripe])
    # A dorsal fin sunk into the back, two side fins, and eyes that stand out of the head.
    body.add(slab([(0.0, 0.0), (l * 0.36, 0.0), (l * 0.1, h * 0.36), (-l * 0.05, h * 0.28)], l * 0.03, bevel=l * 0.006), fin, xf((-l * 0.12, h * 0.27, 0)))
    for side in (-1, 1):
        body.add(slab([(0.0, 0.0), (-l * 0.16, h * 0.08), (-l * 0.12, -h * 0.14)], l * 0.025, bevel=l * 0.005), fin,
                 xf((l * 0.12, -h * 0.1, side * w * 0.36), (0, side * 28, 0)))
        body.add(ball(l * 0.075, 12, 8), white, xf((l * 0.3, h * 0.12, side * w * 0.3)))
        body.add(ball(l * 0.045, 10, 6), pupil, xf((l * 0.31, h * 0.13, side * w * 0.45)))
    body.make(root)
    tail = Part("Tail")
    fork = [(0.0, h * 0.06), (-l * 0.1, h * 0.12), (-l * 0.27, h * 0.46), (-l * 0.2, 0.0), (-l * 0.27, -h * 0.46), (-l * 0.1, -h * 0.12), (0.0, -h * 0.06)]
    tail.add(slab(fork, l * 0.035, bevel=l * 0.007), fin, xf((-l * 0.34, h * 0.01, 0)))
    joint = tail.make(root, pivot=(-l * 0.34, 0, 0))
    swing(joint, (-0.35, 0.35, -0.35), (0, 6, 12))
    export(product("corvel picture book"), name)


def starfish():
    reset()
    orange = material("Starfish", (0.95, 0.52, 0.27))
    bm = bmesh.new()
    arms, around, rings, radius, height = 5, 60, 7, 0.03, 0.008

    def reach(a):
        return radius * (0.42 + 0.58 * (0.5 + 0.5 * math.cos(arms * a)) ** 1.6)
    # A domed star: rings of points from the middle out to the five arms' outline, and a flat underside.
    top = bm.verts.new((0, height, 0))
    grid = []
    for r in range(1, rings + 1):
        k = r / rings
        grid.append([bm.verts.new((reach(a) * k * math.cos(a), height * 0.9 * math.sqrt(max(1 - k * k, 0)) + 0.001, reach(a) * k * math.sin(a)))
                     for a in (2 * math.pi * i / around for i in range(around))])
    under = [bm.verts.new((v.co.x * 0.98, 0.0, v.co.z * 0.98)) for v in grid[-1]]
    for i in range(around):
        j = (i + 1) % around
        bm.faces.new((top, grid[0][i], grid[0][j]))
        for r in range(rings - 1):
            bm.faces.new((grid[r][i], grid[r + 1][i], grid[r + 1][j], grid[r][j]))
        bm.faces.new((grid[-1][i], under[i], under[j], grid[-1][j]))
    bm.faces.new(list(reversed(under)))
    part = Part("Starfish")
    part.add(bm, orange)
    part.make(sharp=70)
    export(product("corvel picture book"), "starfish")


def seaweed():
    """Three fronds swaying up from the sand, the tallest 4.5 cm."""
    reset()
    green = material("Seaweed", (0.2, 0.56, 0.34))
    part = Part("Seaweed")
    for (x, z), tall, phase in (((0.0, 0.0), 0.045, 0.0), ((0.007, 0.004), 0.034, 1.7), ((-0.006, 0.005), 0.03, 3.1)):
        sections = []
        for k in range(13):
            t = k / 12
            y = tall * t
            cx = x + 0.004 * math.sin(t * 7.0 + phase) * t
            r = 0.0022 * (1 - t) + 0.0004
            sections.append([Vector((cx + r * 1.8 * math.cos(a), y, z + r * 0.6 * math.sin(a))) for a in (2 * math.pi * i / 6 for i in range(6))])
        part.add(loft(sections), green)
    part.make(sharp=80)
    export(product("corvel picture book"), "seaweed")


def crab():
    """The old crab who counts the fish: a round shell, eyes on stalks, two claws and eight legs; 3.5 cm across, facing +z."""
    reset()
    shell = material("Shell", (0.9, 0.3, 0.2))
    claw = material("Claws", (0.95, 0.42, 0.28))
    white = material("Eye White", (0.97, 0.97, 0.97))
    pupil = material("Eye", (0.04, 0.04, 0.06))
    part = Part("Crab")
    part.add(ball(0.5, 20, 12), shell, xf((0, 0.0075, 0), scale=(0.026, 0.011, 0.019)))
    for side in (-1, 1):
        part.add(cylinder(0.0009, 0.008, sides=6), shell, xf((side * 0.004, 0.008, 0.006), (15, 0, side * -12)))
        part.add(ball(0.0022, 10, 6), white, xf((side * 0.0058, 0.0155, 0.0075)))
        part.add(ball(0.0012, 8, 6), pupil, xf((side * 0.006, 0.0162, 0.0092)))
        # A claw held up in front: an arm, the pincer's palm and its two fingers.
        part.add(cylinder(0.0014, 0.01, sides=6), claw, xf((side * 0.009, 0.006, 0.006), (70, side * 35, 0)))
        part.add(ball(0.5, 10, 8), claw, xf((side * 0.0145, 0.008, 0.0135), scale=(0.008, 0.0055, 0.009)))
        for lift in (-1, 1):
            part.add(cylinder(0.0011, 0.006, sides=6, top=0.0004), claw, xf((side * 0.0145, 0.008 + lift * 0.0014, 0.017), (90 + lift * 20, 0, 0)))
        # Four legs a side, bent at the knee down to the sand.
        for k in range(4):
            z = 0.003 - k * 0.004
            part.add(cylinder(0.001, 0.011, sides=6), shell, xf((side * 0.009, 0.006, z), (0, 0, side * -70)))
            part.add(cylinder(0.0009, 0.008, sides=6, top=0.0004), shell, xf((side * 0.0193, 0.0098, z), (0, 0, side * -150)))
    part.make()
    export(product("corvel picture book"), "crab")


# --- town: houses, the clock tower, trees, market stalls, fountain ---------------------------------
def town_materials():
    return {
        "plaster": material("Plaster", (1, 1, 1), texture("plaster", 16, 16, plaster_of((0.95, 0.88, 0.72))), tile=0.03),
        "brick": material("Brick", (1, 1, 1), texture("bricks", 32, 32, bricks_of((0.72, 0.34, 0.24), (0.86, 0.82, 0.74))), tile=0.016),
        "tiles": material("Roof Tiles", (1, 1, 1), texture("tiles", 32, 32, tiles_of((0.72, 0.26, 0.18))), tile=0.012),
        "slate": material("Slate", (1, 1, 1), texture("slate", 32, 32, tiles_of((0.36, 0.4, 0.52))), tile=0.012),
        "trim": material("Trim", (0.94, 0.93, 0.88)),
        "frame": material("Frame", (0.97, 0.97, 0.95)),
        "glass": material("Window", (0.42, 0.6, 0.78)),
        "red door": material("Red Door", (0.74, 0.14, 0.12)),
        "blue door": material("Blue Door", (0.16, 0.36, 0.72)),
        "shutters": material("Shutters", (0.25, 0.5, 0.36)),
        "flowers": material("Flowers", (0.92, 0.3, 0.42)),
        "stone": material("Tower Stone", (1, 1, 1), texture("sandstone", 32, 32, bricks_of((0.86, 0.76, 0.58), (0.93, 0.88, 0.78))), tile=0.024),
        "tower roof": material("Tower Roof", (1, 1, 1), texture("roof", 32, 32, tiles_of((0.82, 0.3, 0.24))), tile=0.012),
        "face": material("Clock Face", (0.98, 0.97, 0.92)),
        "hands": material("Hands", (0.08, 0.08, 0.1)),
        "tower door": material("Tower Door", (0.45, 0.26, 0.13)),
    }


def cottage(part, m, at=Matrix(), fine=True):
    """The house with the red door: plaster walls, a tiled roof, shutters and flowers."""
    return house(part, 0.036, 0.03, 0.03, 0.017, dict(m, walls=m["plaster"], roof=m["tiles"]), m["red door"], at,
                 door_x=-0.008, shutters=m["shutters"], flowers=m["flowers"], fine=fine)


def townhouse(part, m, at=Matrix(), fine=True):
    """The tall house with the blue door: brick walls and a slate roof."""
    return house(part, 0.03, 0.028, 0.05, 0.016, dict(m, walls=m["brick"], roof=m["slate"]), m["blue door"], at, storeys=2, fine=fine)


def tower(part, m, at=Matrix()):
    return clock_tower(part, dict(m, stone=m["stone"], roof=m["tower roof"], door=m["tower door"]), at)


def town():
    for name, build in (("house", cottage), ("tall-house", townhouse), ("clock-tower", tower)):
        reset()
        build(Part(name.replace("-", " ").title()), town_materials()).make()
        export(product("corvel demo"), name)


def tree_model():
    reset()
    tree(Part("Tree"), material("Leaves", (0.25, 0.5, 0.2)), material("Bark", (0.42, 0.27, 0.15))).make(sharp=80)
    export(product("corvel demo"), "tree")


def stall():
    reset()
    wood = material("Table", (1, 1, 1), texture("planks", 32, 32, planks_of((0.6, 0.4, 0.22))), tile=0.03)
    cloth = material("Awning", (1, 1, 1), texture("awning", 32, 4, stripes_of((0.97, 0.96, 0.92), (0.8, 0.16, 0.15))), tile=0.016)
    skirt = material("Cloth", (0.86, 0.72, 0.36))
    part = Part("Stall")
    part.add(box((0.044, 0.004, 0.026), bevel=0.0008), wood, xf((0, 0.02, 0)))
    part.add(box((0.042, 0.014, 0.0015), bevel=0.0004), skirt, xf((0, 0.0115, 0.0122)))
    for x in (-0.019, 0.019):
        for z in (-0.01, 0.01):
            part.add(box((0.003, 0.0192, 0.003), bevel=0.0005), wood, xf((x, 0.0094, z)))
    # An awning over the back of the stall on two tall poles, sloping down towards the buyers
    # and ending in a striped valance, so the fruit in front of it stays in view.
    tilt, back, depth = 20, -0.011, 0.02
    for x in (-0.021, 0.021):
        part.add(cylinder(0.0011, 0.058, sides=8), wood, xf((x, 0.0, back)))
    part.add(box((0.05, 0.0018, depth), bevel=0.0006), cloth, xf((0, 0.058 - depth / 2 * math.sin(math.radians(tilt)), back + depth / 2 * math.cos(math.radians(tilt))), (tilt, 0, 0)))
    front = back + depth * math.cos(math.radians(tilt))
    part.add(box((0.05, 0.006, 0.0014), bevel=0.0004), cloth, xf((0, 0.058 - depth * math.sin(math.radians(tilt)) - 0.0028, front)))
    # Crates of apples, oranges and pears.
    for x, colour in ((-0.014, (0.78, 0.12, 0.1)), (0.0, (0.96, 0.55, 0.12)), (0.014, (0.72, 0.8, 0.3))):
        goods = material("Fruit", colour)
        part.add(box((0.012, 0.005, 0.014), bevel=0.0006), wood, xf((x, 0.0242, 0.002)))
        for i in range(3):
            for j in range(2):
                part.add(ball(0.0026, 8, 5), goods, xf((x - 0.0034 + i * 0.0034, 0.0282, -0.0012 + j * 0.0064)))
        part.add(ball(0.0026, 8, 5), goods, xf((x, 0.0315, 0.002)))
    part.make()
    export(product("corvel demo"), "stall")


def fountain_model():
    reset()
    stone = material("Stone", (1, 1, 1), texture("stone", 32, 32, stone_of((0.56, 0.54, 0.5))), tile=0.02)
    rim = material("Rim", (1, 1, 1), texture("rim", 32, 32, stone_of((0.68, 0.65, 0.6))), tile=0.02)
    fountain(Part("Fountain"), stone, rim, material("Water", (0.25, 0.5, 0.8), alpha=0.75)).make()
    export(product("corvel demo"), "fountain")


# --- the harbour poster: houses, boats, crane -----------------------------------------------------
def harbour_house(name, walls, roof, door):
    reset()
    m = {"walls": material("Walls", (1, 1, 1), texture("plaster", 16, 16, plaster_of(walls)), tile=0.03),
         "roof": material("Roof", (1, 1, 1), texture("tiles", 32, 32, tiles_of(roof)), tile=0.012),
         "trim": material("Trim", (0.95, 0.94, 0.9)), "frame": material("Frame", (0.97, 0.97, 0.95)),
         "glass": material("Window", (0.42, 0.6, 0.78))}
    house(Part("House"), 0.03, 0.028, 0.046, 0.015, m, material("Door", door), Matrix(), storeys=2).make()
    export(product("corvel poster"), name)


def boat():
    reset()
    sides = material("Hull", (1, 1, 1), texture("planks", 32, 32, planks_of((0.16, 0.38, 0.66))), tile=0.03)
    band = material("Band", (0.97, 0.95, 0.88))
    bottom = material("Bottom", (0.62, 0.16, 0.13))
    deck = material("Deck", (1, 1, 1), texture("deck", 32, 32, planks_of((0.56, 0.4, 0.24))), tile=0.03)
    wood = material("Wood", (0.38, 0.24, 0.12))
    sail = material("Sail", (1, 1, 1), texture("sailcloth", 32, 32, lambda x, y: (0.97, 0.95, 0.9) if (y // 6) % 2 else (0.2, 0.62, 0.4)), tile=0.036)
    part = Part("Boat")
    shape = Hull(0.05, 0.021, 0.016, 0.003)
    part.add(shape.solid(waterline=0.004), [sides, bottom, deck])
    for wale in shape.wale(below=0.0022, height=0.0028):
        part.add(wale, band)
    part.add(cylinder(0.0013, 0.05, sides=8, top=0.0009), wood, xf((0.002, 0.01, 0)))
    part.add(bulge(subdivide(slab([(0.0, 0.0), (0.021, 0.0), (0.0, 0.038)], 0.0012), 2), 0.003), sail, xf((0.0035, 0.02, 0.0)))
    part.add(bulge(subdivide(slab([(0.0, 0.0), (-0.017, 0.0), (0.0, 0.032)], 0.0012), 2), 0.002), sail, xf((0.0005, 0.02, -0.002)))
    part.make()
    # The harbour's boats show the other form a model comes in: text, buffer and pictures apart.
    export(product("corvel poster"), "boat", separate=True)


def pier():
    """A wooden jetty on posts, its deck 6 mm above the water, 5 cm long along z."""
    reset()
    planks = material("Planks", (1, 1, 1), texture("jetty", 32, 32, planks_of((0.58, 0.42, 0.26), rows=3)), tile=0.02)
    posts = material("Posts", (0.34, 0.24, 0.15))
    part = Part("Pier")
    for k in range(10):
        part.add(box((0.016, 0.0016, 0.0046), bevel=0.0004), planks, xf((0.0003 * (k % 3 - 1), 0.0052, -0.0225 + k * 0.005)))
    for z in (-0.022, -0.007, 0.008, 0.022):
        for x in (-0.0065, 0.0065):
            part.add(cylinder(0.0011, 0.0068, sides=8), posts, xf((x, 0.0, z)))
    part.add(box((0.0016, 0.0012, 0.05)), posts, xf((-0.0065, 0.0038, 0.0)))
    part.add(box((0.0016, 0.0012, 0.05)), posts, xf((0.0065, 0.0038, 0.0)))
    part.make()
    export(product("corvel poster"), "pier")


def crane():
    reset()
    steel = material("Steel", (0.95, 0.68, 0.14))
    dark = material("Cable", (0.12, 0.12, 0.13))
    grey = material("Counterweight", (0.45, 0.47, 0.5))
    glass = material("Window", (0.42, 0.6, 0.78))
    crate = material("Crate", (1, 1, 1), texture("planks", 32, 32, planks_of((0.78, 0.16, 0.12))), tile=0.02)
    part = Part("Crane")
    part.add(box((0.022, 0.006, 0.022), bevel=0.001), grey, xf((0, 0.003, 0)))
    # A lattice tower: four legs, and braces criss-crossing each side.
    for sx in (-1, 1):
        for sz in (-1, 1):
            part.add(box((0.0022, 0.072, 0.0022)), steel, xf((sx * 0.005, 0.042, sz * 0.005)))
    for k in range(6):
        for face in range(4):
            part.add(box((0.0142, 0.0011, 0.0011)), steel,
                     xf((0, 0.0175 + k * 0.011, 0), (0, 90 * face, 0)) @ xf((0, 0, 0.005), (0, 0, 38 if k % 2 else -38)))
    part.add(box((0.016, 0.012, 0.014), bevel=0.0012), steel, xf((0.002, 0.083, 0)))
    part.add(box((0.006, 0.006, 0.0014)), glass, xf((0.004, 0.084, 0.0071)))
    # The jib reaches out over the water with a crate on its hook; a counterweight balances it.
    part.add(box((0.07, 0.004, 0.004), bevel=0.0006), steel, xf((0.036, 0.093, 0), (0, 0, 8)))
    part.add(box((0.018, 0.0035, 0.0035), bevel=0.0005), steel, xf((-0.014, 0.09, 0)))
    part.add(box((0.009, 0.008, 0.009), bevel=0.0009), grey, xf((-0.02, 0.087, 0)))
    part.add(cylinder(0.0005, 0.058, sides=6), dark, xf((0.066, 0.0385, 0)))
    part.add(lathe([(0.0, 0.0), (0.0018, 0.0005), (0.0018, 0.003), (0.0, 0.0038)], 8), dark, xf((0.066, 0.035, 0)))
    part.add(box((0.012, 0.012, 0.012), bevel=0.0008), crate, xf((0.066, 0.029, 0)))
    part.make()
    export(product("corvel poster"), "crane")


# --- the Demo's turntable: the town on a round green ----------------------------------------------
def turntable_town():
    reset()
    m = town_materials()
    grass = material("Grass", (0.42, 0.66, 0.32))
    earth = material("Earth", (1, 1, 1), texture("earth", 32, 32, stone_of((0.5, 0.36, 0.24))), tile=0.03)
    road = material("Road", (1, 1, 1), texture("cobbles", 32, 32, stone_of((0.66, 0.64, 0.6))), tile=0.012)
    stone = material("Stone", (1, 1, 1), texture("stone", 32, 32, stone_of((0.7, 0.68, 0.64))), tile=0.02)
    ground = Part("Green")
    ground.add(lathe([(0.0, -0.012), (0.092, -0.012), (0.096, -0.008), (0.0975, -0.002), (0.096, 0.0), (0.0, 0.0)], 48, [1, 1, 1, 0, 0]), [grass, earth])
    # A winding road, its top 1.5 mm above the grass.
    points = [Vector((-0.088 + 0.176 * k / 16, 0.0, 0.03 * math.sin(k / 16 * 5.0) + 0.02)) for k in range(17)]
    sections = []
    for k, p in enumerate(points):
        d = (points[min(k + 1, 16)] - points[max(k - 1, 0)]).normalized()
        n = Vector((-d.z, 0.0, d.x)) * 0.0065
        sections.append([p + n + Vector((0, -0.001, 0)), p + n + Vector((0, 0.0015, 0)), p - n + Vector((0, 0.0015, 0)), p - n + Vector((0, -0.001, 0))])
    ground.add(loft(sections), road)
    ground.make()
    buildings = Part("Houses")
    for (x, z, turn), build in (((-0.058, -0.042, 20), cottage), ((-0.018, -0.062, 0), townhouse), ((0.052, -0.045, -25), cottage),
                                ((0.05, 0.062, 200), townhouse), ((-0.055, 0.058, 155), cottage)):
        build(buildings, m, xf((x, 0.0, z), (0, turn, 0)), fine=False)
    tower(buildings, m, xf((0.02, 0.0, -0.01), (0, 180, 0)))
    fountain(buildings, stone, stone, material("Water", (0.25, 0.5, 0.8), alpha=0.75), xf((-0.028, 0.0, -0.004), scale=(0.8, 0.8, 0.8)), sides=15)
    buildings.make()
    trees = Part("Trees")
    leaves, bark = material("Leaves", (0.25, 0.5, 0.2)), material("Bark", (0.42, 0.27, 0.15))
    for k, (x, z, s) in enumerate(((0.082, 0.0, 1.0), (-0.084, 0.0, 0.9), (0.0, 0.075, 1.1), (-0.025, 0.072, 0.85), (0.08, -0.052, 0.8))):
        tree(trees, leaves, bark, xf((x, 0.0, z), (0, k * 70, 0), (s, s, s)), seed=k * 3.1, fine=False)
    trees.make(sharp=80)
    export(os.path.join(APP_ASSETS, "Models"), "town")


# --- the placeholder of a new book's pages -------------------------------------------------------
def checks(x, y):
    return (0.13, 0.55, 0.55) if (x // 4 + y // 4) % 2 else (0.93, 0.95, 0.92)


def placeholder():
    """A chequered cube on a plinth, sized for an A4 page: plainly a stand-in for the author's model."""
    reset()
    plinth = material("Plinth", (0.2, 0.24, 0.3))
    cube = material("Cube", (1, 1, 1), texture("checks", 16, 16, checks), tile=0.036)
    part = Part("Placeholder")
    part.add(cylinder(0.032, 0.006, sides=32, bevel=0.001), plinth)
    # Square to the page, so each face shows whole squares; it overlaps the plinth a little.
    part.add(box((0.036, 0.036, 0.036), bevel=0.0008), cube, xf((0, 0.0235, 0)))
    part.make(sharp=40)
    export(os.path.join(APP_ASSETS, "Models"), "placeholder")


MODELS = {
    "ship": ship,
    "cannon": cannon,
    "lighthouse": lighthouse,
    "golden-fish": lambda: fish("golden-fish", (1.0, 0.78, 0.32), 0.06),
    "orange-fish": lambda: fish("orange-fish", (0.97, 0.46, 0.14), 0.05, bands=((0.12, 0.2), (-0.2, -0.12))),
    "coral-fish": lambda: fish("coral-fish", (0.95, 0.42, 0.52), 0.04),
    "starfish": starfish,
    "seaweed": seaweed,
    "crab": crab,
    "town": town,
    "tree": tree_model,
    "stall": stall,
    "fountain": fountain_model,
    "harbour-house": lambda: harbour_house("house", (0.96, 0.84, 0.62), (0.72, 0.26, 0.18), (0.2, 0.42, 0.68)),
    "harbour-house-blue": lambda: harbour_house("house-blue", (0.62, 0.78, 0.9), (0.38, 0.4, 0.48), (0.74, 0.2, 0.14)),
    "boat": boat,
    "pier": pier,
    "crane": crane,
    "turntable-town": turntable_town,
    "placeholder": placeholder,
}

wanted = sys.argv[sys.argv.index("--") + 1:] if "--" in sys.argv else list(MODELS)
unknown = [w for w in wanted if w not in MODELS]
if unknown:
    sys.exit(f"make-models: no model {', '.join(unknown)} (there are {', '.join(MODELS)})")
for name in wanted:
    MODELS[name]()
