// Bakes assets/map/europe.json: the outlines of the 32 map countries plus the
// neighbouring land, projected to a flat equal-area map of Europe.
//
//   cd scripts/map && npm ci && node bake.mjs
//
// Output is deterministic: same packages in, same bytes out.

import { readFileSync, writeFileSync, mkdirSync } from "node:fs";
import { dirname, resolve } from "node:path";
import { fileURLToPath } from "node:url";
import { createRequire } from "node:module";
import { feature, merge } from "topojson-client";
import { presimplify, sphericalTriangleArea } from "topojson-simplify";
import { geoAzimuthalEqualArea, geoCentroid } from "d3-geo";
import polylabel from "polylabel";

const here = dirname(fileURLToPath(import.meta.url));
const require = createRequire(import.meta.url);
const OUT = resolve(here, "../../assets/map/europe.json");

// ---- Settings ---------------------------------------------------------------

const CENTRE = [10, 52]; // lon, lat
const EARTH_RADIUS_KM = 6371;
const UNIT_KM = 100; // one map unit
// Line simplification (Visvalingam, on the shared arcs so that neighbours
// keep matching borders). Each country gets the finest triangle-area
// threshold, in km² of the sphere, that keeps it within TARGET_POINTS, but
// never finer than FINEST_SHARE of its own area: detail grows with the size
// of the country, which suits a map that is scaled up by a country's own
// factor to bring it before the player. An arc shared by two countries takes
// the finer of their thresholds; land outside the 32 uses GROUND_KM2.
const TARGET_POINTS = 600;
const FINEST_SHARE = 2e-6;
const FINEST_KM2 = 0.05;
const COARSEST_KM2 = 500;
const GROUND_KM2 = 10;
// Islands smaller than this are dropped unless they are large for their
// country (over 5 % of its largest polygon, as Gozo beside Malta); holes
// smaller than this (San Marino, the Vatican in Italy) are filled.
const MIN_AREA_KM2 = 100;
// Coordinates are rounded to this many decimals of a unit (3 → 100 m).
const DECIMALS = 3;
// The view box in map units (x east, y north). Every kept country polygon must
// fall inside it; the neighbouring land is clipped to it.
const VIEW = { minX: -20, minY: -21, maxX: 25, maxY: 24 };

// The map's countries in enumeration order, with the statistics office's geo
// code and the ISO 3166 codes. `merge` lists further Natural Earth units that
// belong to the country on this map; `fine` takes the country from the
// 1:10m data.
const COUNTRIES = [
  ["UnitedKingdom", "UK", "GB", "826"],
  ["Sweden", "SE", "SE", "752"],
  ["Denmark", "DK", "DK", "208"],
  ["Netherlands", "NL", "NL", "528"],
  ["Germany", "DE", "DE", "276"],
  ["Poland", "PL", "PL", "616"],
  ["Belgium", "BE", "BE", "056"],
  ["Luxembourg", "LU", "LU", "442"],
  ["France", "FR", "FR", "250"],
  ["Austria", "AT", "AT", "040"],
  ["Bulgaria", "BG", "BG", "100"],
  ["Croatia", "HR", "HR", "191"],
  ["Cyprus", "CY", "CY", "196", { merge: ["N. Cyprus"] }],
  ["CzechRepublic", "CZ", "CZ", "203"],
  ["Estonia", "EE", "EE", "233"],
  ["Finland", "FI", "FI", "246", { merge: ["Åland"] }],
  ["Greece", "EL", "GR", "300"],
  ["Hungary", "HU", "HU", "348"],
  ["Ireland", "IE", "IE", "372"],
  ["Italy", "IT", "IT", "380"],
  ["Latvia", "LV", "LV", "428"],
  ["Lithuania", "LT", "LT", "440"],
  ["Malta", "MT", "MT", "470", { fine: true }], // 1:50m has eight points an island
  ["Portugal", "PT", "PT", "620"],
  ["Romania", "RO", "RO", "642"],
  ["Slovakia", "SK", "SK", "703"],
  ["Slovenia", "SI", "SI", "705"],
  ["Spain", "ES", "ES", "724"],
  ["Switzerland", "CH", "CH", "756"],
  ["Iceland", "IS", "IS", "352"],
  ["Norway", "NO", "NO", "578"],
  ["Liechtenstein", "LI", "LI", "438"],
];

// Parts of the 32 that lie outside the mainland view: overseas territories,
// Atlantic islands, Arctic islands, North African enclaves. A polygon is kept
// when its centroid (lon, lat) lies in the broad window and passes the
// country's own rule.
const WINDOW = { minLon: -25, maxLon: 40, minLat: 34, maxLat: 72 };
const KEEP_PART = {
  Norway: ([lon, lat]) => lon > 0 && lat < 72, // not Jan Mayen, Svalbard, Bouvet
  Portugal: ([lon]) => lon > -10, // not the Azores, Madeira
  Spain: ([, lat]) => lat > 36, // not the Canaries, Ceuta, Melilla
};

// ---- Geometry helpers -------------------------------------------------------

const KM2_PER_UNIT2 = UNIT_KM * UNIT_KM;
const MIN_AREA = MIN_AREA_KM2 / KM2_PER_UNIT2;
const round = (v) => {
  const f = 10 ** DECIMALS;
  const r = Math.round(v * f) / f;
  return r === 0 ? 0 : r; // no negative zero in the output
};

function signedArea(ring) {
  let a = 0;
  for (let i = 0, n = ring.length, j = n - 1; i < n; j = i++) {
    a += (ring[j][0] - ring[i][0]) * (ring[j][1] + ring[i][1]);
  }
  return a / 2; // > 0 for counter-clockwise with y up
}

function pointInRing([x, y], ring) {
  let inside = false;
  for (let i = 0, n = ring.length, j = n - 1; i < n; j = i++) {
    const [xi, yi] = ring[i];
    const [xj, yj] = ring[j];
    if (yi > y !== yj > y && x < ((xj - xi) * (y - yi)) / (yj - yi) + xi) inside = !inside;
  }
  return inside;
}

// Rounds a ring, drops repeated points and the closing point; null when fewer
// than three distinct points remain.
function cleanRing(ring) {
  const out = [];
  for (const [x, y] of ring) {
    const p = [round(x), round(y)];
    const last = out[out.length - 1];
    if (!last || last[0] !== p[0] || last[1] !== p[1]) out.push(p);
  }
  while (out.length > 1 && out[0][0] === out[out.length - 1][0] && out[0][1] === out[out.length - 1][1]) out.pop();
  return out.length >= 3 ? out : null;
}

const projection = geoAzimuthalEqualArea()
  .rotate([-CENTRE[0], -CENTRE[1]])
  .scale(EARTH_RADIUS_KM / UNIT_KM)
  .translate([0, 0])
  .precision(0) // no resampling: shared borders keep identical vertices
  // The stream works in screen orientation (y down), so the box is flipped.
  .clipExtent([[VIEW.minX, -VIEW.maxY], [VIEW.maxX, -VIEW.minY]]);

// Projects and clips one GeoJSON polygon (array of rings) and returns the
// resulting polygons as { outer, holes } with y north, outer rings
// counter-clockwise and holes clockwise.
function projectPolygon(rings) {
  const out = [];
  let ring = null;
  const sink = {
    point(x, y) { ring.push([x, -y]); },
    lineStart() { ring = []; },
    lineEnd() { out.push(ring); ring = null; },
    polygonStart() {},
    polygonEnd() {},
    sphere() {},
  };
  const stream = projection.stream(sink);
  stream.polygonStart();
  for (const r of rings) {
    stream.lineStart();
    for (let i = 0; i < r.length - 1; i++) stream.point(r[i][0], r[i][1]);
    stream.lineEnd();
  }
  stream.polygonEnd();
  return assemble(out);
}

// Sorts loose rings into outer rings and holes. d3 keeps the spherical
// convention of clockwise outer rings as seen on the map; they are reversed
// here so that outer rings run counter-clockwise and holes clockwise.
function assemble(rawRings) {
  const outers = [];
  const holes = [];
  for (const raw of rawRings) {
    const r = cleanRing(raw);
    if (!r) continue;
    r.reverse();
    const a = signedArea(r);
    if (a > 0) outers.push({ outer: r, holes: [], area: a });
    else if (a < 0) holes.push({ ring: r, area: -a });
  }
  outers.sort((p, q) => p.area - q.area); // smallest first: innermost container wins
  for (const h of holes) {
    const host = outers.find((o) => h.ring.every((p) => pointInRing(p, o.outer) || onRing(p, o.outer)) && o.area > h.area);
    if (host) host.holes.push(h);
  }
  return outers.map((o) => ({
    outer: o.outer,
    holes: o.holes.map((h) => h.ring),
    area: o.area - o.holes.reduce((s, h) => s + h.area, 0),
    holeAreas: o.holes.map((h) => h.area),
  }));
}

function onRing(p, ring) {
  return ring.some((q) => q[0] === p[0] && q[1] === p[1]);
}

function dropSmallHoles(poly) {
  const keep = [];
  let area = poly.area;
  poly.holes.forEach((h, i) => {
    if (poly.holeAreas[i] >= MIN_AREA) keep.push(h);
    else area += poly.holeAreas[i];
  });
  return { outer: poly.outer, holes: keep, area };
}

function bboxOf(polys) {
  let minX = Infinity, minY = Infinity, maxX = -Infinity, maxY = -Infinity;
  for (const p of polys) for (const [x, y] of p.outer) {
    if (x < minX) minX = x;
    if (y < minY) minY = y;
    if (x > maxX) maxX = x;
    if (y > maxY) maxY = y;
  }
  return [minX, minY, maxX, maxY];
}

const pointCount = (polys) => polys.reduce((s, p) => s + p.outer.length + p.holes.reduce((t, h) => t + h.length, 0), 0);
const polygonsOf = (geom) => (geom.type === "Polygon" ? [geom.coordinates] : geom.type === "MultiPolygon" ? geom.coordinates : []);

// ---- Bake -------------------------------------------------------------------

const sourceTopology = JSON.parse(readFileSync(require.resolve("world-atlas/countries-50m.json"), "utf8"));
let fine = null;
const fineTopology = () => (fine ??= JSON.parse(readFileSync(require.resolve("world-atlas/countries-10m.json"), "utf8")));
const worldAtlasVersion = JSON.parse(readFileSync(require.resolve("world-atlas/package.json"), "utf8")).version;

const presimplified = presimplify(sourceTopology, sphericalTriangleArea);
const EARTH_KM2_PER_SR = EARTH_RADIUS_KM * EARTH_RADIUS_KM;
const geometries = presimplified.objects.countries.geometries;

// A copy of the topology whose arc i keeps the points weighing at least
// thresholdKm2(i).
function simplified(thresholdKm2) {
  return {
    ...presimplified,
    arcs: presimplified.arcs.map((arc, i) => {
      const min = thresholdKm2(i) / EARTH_KM2_PER_SR;
      return arc.filter((p) => p[2] >= min).map((p) => [p[0], p[1]]);
    }),
  };
}

function arcsOf(geom, into) {
  const walk = (a) => (Array.isArray(a) ? a.forEach(walk) : into.add(a < 0 ? ~a : a));
  walk(geom.arcs);
  return into;
}

const byId = new Map();
const byName = new Map();
for (const g of geometries) {
  if (g.id !== undefined) byId.set(g.id, g);
  byName.set(g.properties.name, g);
}

const used = new Set();
const entries = COUNTRIES.map(([name, shortCode, iso2, isoNumeric, opts = {}], value) => {
  const main = byId.get(isoNumeric);
  if (!main) throw new Error(`no Natural Earth unit with id ${isoNumeric} for ${name}`);
  const parts = [main];
  for (const extra of opts.merge ?? []) {
    const g = byName.get(extra);
    if (!g) throw new Error(`no Natural Earth unit named ${extra} for ${name}`);
    parts.push(g);
  }
  parts.forEach((g) => used.add(g));
  const arcs = new Set();
  parts.forEach((g) => arcsOf(g, arcs));
  // An island country with no neighbour on the map may come from the finer
  // 1:10m data as it is: no shared border can mismatch.
  const fixedSource = opts.fine ? fineTopology() : null;
  return { name, value, shortCode, iso2, isoNumeric, parts, arcs, fixedSource };
});

// The country's polygons in the view: far parts dropped, projected, small
// islands and enclaves dropped, largest first.
function countryPolygons(entry, topo) {
  const geom = entry.fixedSource
    ? feature(entry.fixedSource, entry.fixedSource.objects.countries.geometries.find((g) => g.id === entry.isoNumeric)).geometry
    : entry.parts.length > 1 ? merge(topo, entry.parts) : feature(topo, entry.parts[0]).geometry;
  let polys = [];
  const dropped = [];
  for (const rings of polygonsOf(geom)) {
    const [lon, lat] = geoCentroid({ type: "Polygon", coordinates: rings });
    const inWindow = lon >= WINDOW.minLon && lon <= WINDOW.maxLon && lat >= WINDOW.minLat && lat <= WINDOW.maxLat;
    if (!inWindow || (KEEP_PART[entry.name] && !KEEP_PART[entry.name]([lon, lat]))) {
      dropped.push([lon, lat]);
      continue;
    }
    polys.push(...projectPolygon(rings));
  }
  if (polys.length === 0) throw new Error(`${entry.name} has no polygon in the view`);
  polys.sort((p, q) => q.area - p.area);
  const all = polys.length;
  const minArea = Math.min(MIN_AREA, polys[0].area * 0.05);
  polys = polys.filter((p) => p.area >= minArea).map(dropSmallHoles);
  return { polys, dropped, all };
}

// Finest threshold within the point budget for one country, with the arcs in
// `locked` held at their thresholds.
function fitThreshold(entry, locked) {
  if (entry.fixedSource) return 0;
  const count = (t) => pointCount(countryPolygons(entry, simplified((i) => locked.get(i) ?? t)).polys);
  const finest = Number(Math.max(FINEST_KM2, entry.areaKm2 * FINEST_SHARE).toPrecision(3));
  if (count(finest) <= TARGET_POINTS) return finest;
  let lo = Math.log(finest), hi = Math.log(COARSEST_KM2);
  for (let i = 0; i < 24; i++) {
    const mid = (lo + hi) / 2;
    if (count(Math.exp(mid)) <= TARGET_POINTS) hi = mid; else lo = mid;
  }
  return Number(Math.exp(hi).toPrecision(3));
}

// First each country alone; then, finest first, each country again with the
// borders it shares with finer neighbours held fixed, so that those borders
// count against its budget.
const none = new Map();
const full = simplified(() => 0);
for (const entry of entries) entry.areaKm2 = countryPolygons(entry, full).polys.reduce((s, p) => s + p.area, 0) * KM2_PER_UNIT2;
for (const entry of entries) entry.threshold = fitThreshold(entry, none);
const locked = new Map();
for (const entry of [...entries].sort((a, b) => a.threshold - b.threshold || a.value - b.value)) {
  entry.threshold = fitThreshold(entry, locked);
  for (const a of entry.arcs) if (!locked.has(a)) locked.set(a, entry.threshold);
}
const arcThreshold = presimplified.arcs.map((_, i) => locked.get(i) ?? GROUND_KM2);
const topology = simplified((i) => arcThreshold[i]);

const countries = [];
const report = [];
for (const entry of entries) {
  const { polys, dropped, all } = countryPolygons(entry, topology);
  const [minX, minY, maxX, maxY] = bboxOf(polys);
  if (minX < VIEW.minX || minY < VIEW.minY || maxX > VIEW.maxX || maxY > VIEW.maxY) {
    throw new Error(`${entry.name} reaches outside the view box`);
  }
  const largest = polys[0];
  const label = polylabel([largest.outer, ...largest.holes], 0.005);
  const area = polys.reduce((s, p) => s + p.area, 0);
  countries.push({
    name: entry.name,
    value: entry.value,
    shortCode: entry.shortCode,
    iso2: entry.iso2,
    isoNumeric: entry.isoNumeric,
    area: round(area),
    bbox: [minX, minY, maxX, maxY],
    label: [round(label[0]), round(label[1])],
    labelRadius: round(label.distance),
    polygons: polys.map((p) => ({ outer: p.outer, holes: p.holes })),
  });
  report.push(
    `${String(entry.value).padStart(2)} ${entry.name.padEnd(14)} ${entry.shortCode} ${entry.iso2}` +
      `  t ${String(entry.threshold).padEnd(6)} polys ${String(polys.length).padStart(2)} (of ${String(all).padStart(2)})` +
      `  points ${String(pointCount(polys)).padStart(4)}  area ${Math.round(area * KM2_PER_UNIT2)} km²` +
      (dropped.length ? `  far parts dropped: ${dropped.map(([x, y]) => `${x.toFixed(1)}/${y.toFixed(1)}`).join(" ")}` : ""),
  );
}

// Neighbouring land: everything else, dissolved into one land mass, clipped.
const rest = geometries.filter((g) => !used.has(g));
let ground = [];
for (const rings of polygonsOf(merge(topology, rest))) ground.push(...projectPolygon(rings));
ground = ground.filter((p) => p.area >= MIN_AREA).map(dropSmallHoles).sort((p, q) => q.area - p.area);

const doc = {
  format: "kalvoren-europe-map",
  version: 1,
  source: `Natural Earth admin-0 countries, 1:50m (Malta 1:10m), from npm world-atlas ${worldAtlasVersion}`,
  projection: {
    name: "lambert-azimuthal-equal-area",
    centreLon: CENTRE[0],
    centreLat: CENTRE[1],
    earthRadiusKm: EARTH_RADIUS_KM,
  },
  unitKm: UNIT_KM,
  areaUnitKm2: KM2_PER_UNIT2,
  axes: "x east, y north, origin at the projection centre",
  winding: "outer rings counter-clockwise, holes clockwise, rings not closed",
  extent: VIEW,
  countryBounds: bboxOf(countries.flatMap((c) => c.polygons)),
  minAreaKm2: MIN_AREA_KM2,
  simplify: { method: "visvalingam", targetPoints: TARGET_POINTS, groundKm2: GROUND_KM2, countryKm2: Object.fromEntries(entries.map((c) => [c.name, c.threshold])) },
  countries,
  ground: ground.map((p) => ({ outer: p.outer, holes: p.holes })),
};

mkdirSync(dirname(OUT), { recursive: true });
// One country header and one polygon per line keeps the file diffable
// without bloating it.
const J = JSON.stringify;
const polygonLines = (polys) => polys.map((p) => J(p)).join(",\n");
const { countries: _c, ground: _g, ...header } = doc;
const text =
  J(header).slice(0, -1) +
  ',\n"countries":[\n' +
  doc.countries
    .map(({ polygons, ...head }) => J(head).slice(0, -1) + ',"polygons":[\n' + polygonLines(polygons) + "]}")
    .join(",\n") +
  '],\n"ground":[\n' +
  polygonLines(doc.ground) +
  "]}\n";
JSON.parse(text); // the hand-made layout must still be one valid document
writeFileSync(OUT, text);

console.log(report.join("\n"));
console.log(`ground polygons ${ground.length}, points ${pointCount(ground)}`);
console.log(`countries points ${countries.reduce((s, c) => s + pointCount(c.polygons), 0)}`);
console.log(`wrote ${OUT} (${text.length} bytes)`);
