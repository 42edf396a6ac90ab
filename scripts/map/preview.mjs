// Draws assets/map/europe.json to a PNG for a visual check: ground grey,
// countries in alternating colours with their borders, label points as dots.
//
//   node preview.mjs [out.png] [width] [minX minY maxX maxY]
//
// The optional box (map units) zooms in on a region.

import { readFileSync, writeFileSync } from "node:fs";
import { dirname, resolve } from "node:path";
import { fileURLToPath } from "node:url";
import { PNG } from "pngjs";

const here = dirname(fileURLToPath(import.meta.url));
const map = JSON.parse(readFileSync(resolve(here, "../../assets/map/europe.json"), "utf8"));
const [outArg, widthArg, ...boxArg] = process.argv.slice(2);
const out = resolve(outArg ?? resolve(here, "preview.png"));
const box = boxArg.length === 4 ? boxArg.map(Number) : [map.extent.minX, map.extent.minY, map.extent.maxX, map.extent.maxY];
const W = Number(widthArg ?? 900);
const scale = W / (box[2] - box[0]);
const H = Math.round((box[3] - box[1]) * scale);
const png = new PNG({ width: W, height: H });

const toPx = ([x, y]) => [(x - box[0]) * scale, (box[3] - y) * scale]; // y north is up

function setPx(x, y, c) {
  if (x < 0 || y < 0 || x >= W || y >= H) return;
  const i = (y * W + x) * 4;
  png.data[i] = c[0]; png.data[i + 1] = c[1]; png.data[i + 2] = c[2]; png.data[i + 3] = 255;
}

// Even-odd scanline fill of a polygon with holes.
function fill(poly, c) {
  const rings = [poly.outer, ...poly.holes].map((r) => r.map(toPx));
  let y0 = Infinity, y1 = -Infinity;
  for (const r of rings) for (const [, y] of r) { y0 = Math.min(y0, y); y1 = Math.max(y1, y); }
  for (let py = Math.max(0, Math.floor(y0)); py <= Math.min(H - 1, Math.ceil(y1)); py++) {
    const yc = py + 0.5;
    const xs = [];
    for (const r of rings) {
      for (let i = 0, j = r.length - 1; i < r.length; j = i++) {
        const [xa, ya] = r[j], [xb, yb] = r[i];
        if ((ya > yc) !== (yb > yc)) xs.push(xa + ((yc - ya) * (xb - xa)) / (yb - ya));
      }
    }
    xs.sort((a, b) => a - b);
    for (let k = 0; k + 1 < xs.length; k += 2) {
      for (let px = Math.max(0, Math.round(xs[k])); px < Math.min(W, Math.round(xs[k + 1])); px++) setPx(px, py, c);
    }
  }
}

function stroke(ring, c) {
  const pts = ring.map(toPx);
  for (let i = 0; i < pts.length; i++) {
    const [xa, ya] = pts[i], [xb, yb] = pts[(i + 1) % pts.length];
    const n = Math.max(1, Math.ceil(Math.hypot(xb - xa, yb - ya)));
    for (let s = 0; s <= n; s++) setPx(Math.floor(xa + ((xb - xa) * s) / n), Math.floor(ya + ((yb - ya) * s) / n), c);
  }
}

function dot([x, y], r, c) {
  const [cx, cy] = toPx([x, y]);
  for (let dy = -r; dy <= r; dy++) for (let dx = -r; dx <= r; dx++) if (dx * dx + dy * dy <= r * r) setPx(Math.round(cx + dx), Math.round(cy + dy), c);
}

// Sea.
for (let i = 0; i < W * H; i++) png.data.set([24, 36, 70, 255], i * 4);
for (const p of map.ground) fill(p, [92, 96, 104]);
const palette = [[70, 130, 180], [60, 160, 110], [190, 150, 60], [170, 90, 120], [120, 110, 190], [80, 170, 170]];
for (const c of map.countries) for (const p of c.polygons) fill(p, palette[c.value % palette.length]);
for (const c of map.countries) for (const p of c.polygons) {
  stroke(p.outer, [255, 255, 255]);
  for (const h of p.holes) stroke(h, [255, 80, 80]);
}
for (const c of map.countries) dot(c.label, 2, [255, 204, 0]);
// A north arrow in the top left corner: the check that north is up.
for (let k = 0; k < 30; k++) { setPx(20, 12 + k, [255, 204, 0]); setPx(20 - Math.floor(k / 3), 12 + k, [255, 204, 0]); setPx(20 + Math.floor(k / 3), 12 + k, [255, 204, 0]); }

writeFileSync(out, PNG.sync.write(png, { colorType: 2 }));
console.log(`wrote ${out} (${W}x${H})`);
