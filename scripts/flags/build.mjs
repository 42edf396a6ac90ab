// Writes assets/flags/<iso2>.png and <iso2>_grey.png for the 32 map countries
// and the EU: the public-domain flag renders scaled down to WIDTH pixels.
//
//   cd scripts/flags && npm ci && node build.mjs
//
// The country list is read from the baked map so the two cannot drift apart.
// Output is deterministic: same packages in, same bytes out.

import { readFileSync, writeFileSync, mkdirSync } from "node:fs";
import { dirname, resolve } from "node:path";
import { fileURLToPath } from "node:url";
import { createRequire } from "node:module";
import { PNG } from "pngjs";

const here = dirname(fileURLToPath(import.meta.url));
const require = createRequire(import.meta.url);
const OUT = resolve(here, "../../assets/flags");
const MAP = resolve(here, "../../assets/map/europe.json");
const WIDTH = 128;

const codes = [...JSON.parse(readFileSync(MAP, "utf8")).countries.map((c) => c.iso2.toLowerCase()), "eu"];
if (codes.length !== 33) throw new Error(`expected 32 countries and the EU, got ${codes.length}`);

// sRGB ↔ linear, so that averaging and greying do not darken edges.
const toLinear = new Float64Array(256).map((_, i) => {
  const c = i / 255;
  return c <= 0.04045 ? c / 12.92 : ((c + 0.055) / 1.055) ** 2.4;
});
const toSrgb = (l) => {
  const c = l <= 0.0031308 ? l * 12.92 : 1.055 * l ** (1 / 2.4) - 0.055;
  return Math.min(255, Math.max(0, Math.round(c * 255)));
};

// Area-weighted downscale: every target pixel averages the exact share of the
// source pixels it covers, in linear light with premultiplied alpha.
function downscale(src, w, h) {
  const out = new PNG({ width: w, height: h });
  const sx = src.width / w;
  const sy = src.height / h;
  for (let y = 0; y < h; y++) {
    const y0 = y * sy, y1 = y0 + sy;
    for (let x = 0; x < w; x++) {
      const x0 = x * sx, x1 = x0 + sx;
      let r = 0, g = 0, b = 0, a = 0, wsum = 0;
      for (let py = Math.floor(y0); py < Math.ceil(y1); py++) {
        const wy = Math.min(y1, py + 1) - Math.max(y0, py);
        for (let px = Math.floor(x0); px < Math.ceil(x1); px++) {
          const wgt = wy * (Math.min(x1, px + 1) - Math.max(x0, px));
          const i = (py * src.width + px) * 4;
          const al = src.data[i + 3] / 255;
          r += toLinear[src.data[i]] * al * wgt;
          g += toLinear[src.data[i + 1]] * al * wgt;
          b += toLinear[src.data[i + 2]] * al * wgt;
          a += al * wgt;
          wsum += wgt;
        }
      }
      const o = (y * w + x) * 4;
      const alpha = a / wsum;
      out.data[o] = alpha > 0 ? toSrgb(r / a) : 0;
      out.data[o + 1] = alpha > 0 ? toSrgb(g / a) : 0;
      out.data[o + 2] = alpha > 0 ? toSrgb(b / a) : 0;
      out.data[o + 3] = Math.round(alpha * 255);
    }
  }
  return out;
}

// Grey by relative luminance, lifted towards white and flattened so the
// unselected flag reads as switched off next to the coloured ones.
function greyed(img) {
  const out = new PNG({ width: img.width, height: img.height });
  for (let i = 0; i < img.data.length; i += 4) {
    const lum = 0.2126 * toLinear[img.data[i]] + 0.7152 * toLinear[img.data[i + 1]] + 0.0722 * toLinear[img.data[i + 2]];
    const v = toSrgb(0.15 + lum * 0.6);
    out.data[i] = out.data[i + 1] = out.data[i + 2] = v;
    out.data[i + 3] = img.data[i + 3];
  }
  return out;
}

function write(path, img) {
  const opaque = img.data.every((v, i) => i % 4 !== 3 || v === 255);
  const bytes = PNG.sync.write(img, { colorType: opaque ? 2 : 6, deflateLevel: 9, filterType: 4 });
  writeFileSync(path, bytes);
  return bytes.length;
}

mkdirSync(OUT, { recursive: true });
let total = 0;
for (const code of codes) {
  const src = PNG.sync.read(readFileSync(require.resolve(`svg-country-flags/png1000px/${code}.png`)));
  const h = Math.max(1, Math.round((WIDTH * src.height) / src.width));
  const flag = downscale(src, WIDTH, h);
  const a = write(resolve(OUT, `${code}.png`), flag);
  const b = write(resolve(OUT, `${code}_grey.png`), greyed(flag));
  total += a + b;
  console.log(`${code}  ${WIDTH}x${h}  ${a} + ${b} bytes`);
}
console.log(`wrote ${codes.length * 2} files to ${OUT} (${total} bytes)`);
