#!/usr/bin/env node
// Converts Natural Earth's land shapes (the world-atlas package's TopoJSON) into the globe's
// compact land asset, assets/worldmap/land.bin. Run once when the source changes:
//
//   npm install --prefix /tmp/worldmap world-atlas@2.0.2
//   node tools/worldmap/convert_land.js /tmp/worldmap/node_modules/world-atlas/land-110m.json assets/worldmap/land.bin
//
// Output (little-endian):
//   "MVLAND" 6 bytes, version u8 (1), reserved u8 (0)
//   polygon count u16; per polygon: ring count u16 (the first ring is the outline, the
//   others holes); per ring: point count u16, then the points as lon, lat i16 pairs in
//   hundredths of a degree.
//   FNV-1a 32-bit hash of every byte before it, u32.
//
// Rings come out unwrapped (a ring crossing the date line runs on past 180 instead of jumping
// back), outlines anticlockwise and holes clockwise seen with east right and north up, so land
// always lies to the left. A ring that goes once round a pole (Antarctica) is closed along
// the pole; its edges at the pole are no coast and the game skips them.
'use strict';
const fs = require('fs');

function main(argv) {
  if (argv.length < 2) {
    console.error('usage: node convert_land.js LAND_TOPOJSON OUT_BIN');
    process.exit(1);
  }
  const topo = JSON.parse(fs.readFileSync(argv[0], 'utf8'));
  const polygons = landPolygons(topo);
  const bytes = encode(polygons);
  fs.writeFileSync(argv[1], bytes);
  const points = polygons.reduce((s, p) => s + p.reduce((t, r) => t + r.length, 0), 0);
  console.log(`${polygons.length} polygons, ${points} points, ${bytes.length} bytes -> ${argv[1]}`);
}

// Decodes the delta-encoded, quantised arcs into lon/lat.
function decodeArcs(topo) {
  const t = topo.transform;
  return topo.arcs.map(arc => {
    let x = 0, y = 0;
    return arc.map(([dx, dy]) => {
      if (!t) return [dx, dy];
      x += dx; y += dy;
      return [x * t.scale[0] + t.translate[0], y * t.scale[1] + t.translate[1]];
    });
  });
}

function landPolygons(topo) {
  const arcs = decodeArcs(topo);
  const arc = i => (i >= 0 ? arcs[i] : arcs[~i].slice().reverse());
  const ring = ids => {
    const out = [];
    for (const id of ids) {
      const a = arc(id);
      out.push(...(out.length ? a.slice(1) : a));
    }
    return out;
  };
  const polygons = [];
  for (const g of topo.objects.land.geometries) {
    const list = g.type === 'Polygon' ? [g.arcs] : g.type === 'MultiPolygon' ? g.arcs : [];
    for (const p of list) {
      const rings = p.map((ids, k) => orient(unwrap(ring(ids)), k === 0)).filter(r => r.length >= 3);
      if (rings.length > 0 && rings[0].length >= 3) polygons.push(rings);
    }
  }
  return polygons;
}

// Removes the closing point and the jumps at the date line; closes a ring round a pole.
function unwrap(pts) {
  if (pts.length > 1 && pts[0][0] === pts[pts.length - 1][0] && pts[0][1] === pts[pts.length - 1][1]) pts = pts.slice(0, -1);
  const out = [];
  let offset = 0;
  for (let i = 0; i < pts.length; i++) {
    if (i > 0) {
      const d = pts[i][0] - pts[i - 1][0];
      if (d > 180) offset -= 360;
      else if (d < -180) offset += 360;
    }
    out.push([pts[i][0] + offset, pts[i][1]]);
  }
  // Net turn in longitude: the closing edge back to the first point.
  let close = out[0][0] - out[out.length - 1][0];
  let turns = Math.round(close / 360);
  if (turns !== 0) {
    // Closing the edge across the date line means going round a pole: walk down to the pole
    // on the last point's meridian, along the pole, and up the first point's meridian.
    const last = out[out.length - 1];
    const pole = (out.reduce((s, p) => s + p[1], 0) / out.length) < 0 ? -90 : 90;
    const endLon = out[0][0] - turns * 360;
    out.push([endLon, last[1]]);
    out.push([endLon, pole]);
    out.push([out[0][0], pole]);
  }
  // Keep the ring's middle near the map's middle so the numbers stay in range.
  const mid = (Math.min(...out.map(p => p[0])) + Math.max(...out.map(p => p[0]))) / 2;
  const shift = -360 * Math.round(mid / 360);
  return dedupe(out.map(p => [p[0] + shift, p[1]]));
}

// Drops points that land on the previous one after rounding to hundredths.
function dedupe(pts) {
  const out = [];
  for (const p of pts) {
    const q = [Math.round(p[0] * 100), Math.round(p[1] * 100)];
    const prev = out[out.length - 1];
    if (prev && prev[0] === q[0] && prev[1] === q[1]) continue;
    out.push(q);
  }
  while (out.length > 1 && out[0][0] === out[out.length - 1][0] && out[0][1] === out[out.length - 1][1]) out.pop();
  return out;
}

function signedArea(r) {
  let a = 0;
  for (let i = 0, j = r.length - 1; i < r.length; j = i++) a += r[j][0] * r[i][1] - r[i][0] * r[j][1];
  return a / 2;
}

function orient(r, outline) {
  const ccw = signedArea(r) > 0;
  return ccw === outline ? r : r.slice().reverse();
}

function encode(polygons) {
  const chunks = [];
  const u8 = v => chunks.push(Buffer.from([v]));
  const u16 = v => { const b = Buffer.alloc(2); b.writeUInt16LE(v); chunks.push(b); };
  const i16 = v => { const b = Buffer.alloc(2); b.writeInt16LE(v); chunks.push(b); };
  chunks.push(Buffer.from('MVLAND', 'ascii'));
  u8(1); u8(0);
  u16(polygons.length);
  for (const p of polygons) {
    u16(p.length);
    for (const r of p) {
      if (r.length > 65535) throw new Error('ring too long');
      u16(r.length);
      for (const [lon, lat] of r) {
        if (Math.abs(lon) > 32767 || Math.abs(lat) > 9000) throw new Error(`point out of range: ${lon} ${lat}`);
        i16(lon); i16(lat);
      }
    }
  }
  const body = Buffer.concat(chunks);
  const tail = Buffer.alloc(4);
  tail.writeUInt32LE(fnv1a(body));
  return Buffer.concat([body, tail]);
}

function fnv1a(bytes) {
  let h = 0x811c9dc5;
  for (const b of bytes) {
    h ^= b;
    h = Math.imul(h, 0x01000193) >>> 0;
  }
  return h >>> 0;
}

main(process.argv.slice(2));
